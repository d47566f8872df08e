using System.Numerics;

namespace Breachline.Platform.Input;

/// <summary>
/// What the player is doing this frame: keys, mouse buttons, pointers (touch list; pointer 0 is the
/// mouse or the first touch), the scroll wheel and a gamepad. Sources write raw state after
/// <see cref="BeginFrame"/>; readers see edges ("down this frame") computed against the last frame.
/// Screen positions use a bottom-left origin with y up, whatever the backend's convention.
/// </summary>
public sealed class InputState
{
    private readonly bool[] _keys = new bool[(int)Key.Count];
    private readonly bool[] _keysBefore = new bool[(int)Key.Count];
    private readonly bool[] _buttons = new bool[(int)MouseButton.Count];
    private readonly bool[] _buttonsBefore = new bool[(int)MouseButton.Count];
    private readonly bool[] _pad = new bool[(int)GamepadButton.Count];
    private readonly bool[] _padBefore = new bool[(int)GamepadButton.Count];
    private readonly float[] _axes = new float[(int)GamepadAxis.Count];
    private readonly List<Pointer> _pointers = new(10);
    private readonly Dictionary<int, Vector2> _pointerDown = new(10);
    private readonly List<(int id, Vector2 pos, bool down)> _rawPointers = new(10);
    private readonly List<int> _scratchIds = new(10);
    private Vector2 _mouse, _mouseBefore;

    public int ScreenWidth { get; private set; } = 1280;
    public int ScreenHeight { get; private set; } = 720;
    public float ScrollDelta { get; private set; }
    public bool GamepadConnected { get; set; }
    public bool MultiTouchEnabled { get; set; } = true;

    /// <summary>Mouse position (pointer 0 when it is a mouse), bottom-left origin.</summary>
    public Vector2 MousePosition => _mouse;
    public Vector2 MouseDelta => _mouse - _mouseBefore;

    public IReadOnlyList<Pointer> Pointers => _pointers;
    public int PointerCount => _pointers.Count;

    public bool GetKey(Key k) => _keys[(int)k];
    public bool GetKeyDown(Key k) => _keys[(int)k] && !_keysBefore[(int)k];
    public bool GetKeyUp(Key k) => !_keys[(int)k] && _keysBefore[(int)k];
    public bool GetMouseButton(MouseButton b) => _buttons[(int)b];
    public bool GetMouseButtonDown(MouseButton b) => _buttons[(int)b] && !_buttonsBefore[(int)b];
    public bool GetMouseButtonUp(MouseButton b) => !_buttons[(int)b] && _buttonsBefore[(int)b];
    public bool GetButton(GamepadButton b) => _pad[(int)b];
    public bool GetButtonDown(GamepadButton b) => _pad[(int)b] && !_padBefore[(int)b];
    public float GetAxis(GamepadAxis a) => _axes[(int)a];

    public bool TryGetPointer(int id, out Pointer pointer)
    {
        foreach (var p in _pointers)
            if (p.Id == id) { pointer = p; return true; }
        pointer = default;
        return false;
    }

    // ---- writing (sources) ----
    /// <summary>Starts a frame: remembers last frame's state and clears per-frame values.</summary>
    public void BeginFrame()
    {
        Array.Copy(_keys, _keysBefore, _keys.Length);
        Array.Copy(_buttons, _buttonsBefore, _buttons.Length);
        Array.Copy(_pad, _padBefore, _pad.Length);
        _mouseBefore = _mouse;
        ScrollDelta = 0f;
        _rawPointers.Clear();
    }

    public void SetScreenSize(int width, int height)
    {
        ScreenWidth = Math.Max(1, width);
        ScreenHeight = Math.Max(1, height);
    }

    public void SetKey(Key k, bool down) { if (k > Key.None && k < Key.Count) _keys[(int)k] = down; }
    public void SetMouseButton(MouseButton b, bool down) { if (b >= 0 && b < MouseButton.Count) _buttons[(int)b] = down; }
    public void SetMousePosition(Vector2 position) => _mouse = position;
    public void AddScroll(float delta) { if (float.IsFinite(delta)) ScrollDelta += delta; }
    public void SetGamepadButton(GamepadButton b, bool down) { if (b >= 0 && b < GamepadButton.Count) _pad[(int)b] = down; }
    public void SetAxis(GamepadAxis a, float value) { if (a >= 0 && a < GamepadAxis.Count) _axes[(int)a] = float.IsFinite(value) ? Math.Clamp(value, -1f, 1f) : 0f; }

    /// <summary>Reports a pointer that is down this frame (call once per frame per finger held).</summary>
    public void SetPointer(int id, Vector2 position) => _rawPointers.Add((id, position, true));

    /// <summary>Turns this frame's raw pointers into the pointer list with phases and deltas.</summary>
    public void EndFeed()
    {
        // Pointers that were down and are not reported any more have ended; ended ones go away.
        _scratchIds.Clear();
        for (var i = _pointers.Count - 1; i >= 0; i--)
        {
            var p = _pointers[i];
            if (p.Phase == PointerPhase.Ended) { _pointers.RemoveAt(i); _pointerDown.Remove(p.Id); continue; }
            if (!Reported(p.Id))
            {
                p.Phase = PointerPhase.Ended;
                p.Delta = Vector2.Zero;
                _pointers[i] = p;
            }
        }
        foreach (var (id, pos, _) in _rawPointers)
        {
            if (!MultiTouchEnabled && id != 0 && _rawPointers.Count > 1) continue;
            var idx = IndexOf(id);
            if (idx < 0)
            {
                _pointers.Add(new Pointer { Id = id, Position = pos, StartPosition = pos, Delta = Vector2.Zero, Phase = PointerPhase.Began });
                _pointerDown[id] = pos;
            }
            else
            {
                var p = _pointers[idx];
                p.Delta = pos - p.Position;
                p.Position = pos;
                p.Phase = p.Delta == Vector2.Zero ? PointerPhase.Stationary : PointerPhase.Moved;
                _pointers[idx] = p;
            }
        }
        _pointers.Sort(static (a, b) => a.Id.CompareTo(b.Id));
    }

    private bool Reported(int id)
    {
        foreach (var r in _rawPointers)
            if (r.id == id) return true;
        return false;
    }

    private int IndexOf(int id)
    {
        for (var i = 0; i < _pointers.Count; i++)
            if (_pointers[i].Id == id) return i;
        return -1;
    }

    /// <summary>Lets go of everything (focus lost): keys up, pointers ended.</summary>
    public void ReleaseAll()
    {
        Array.Clear(_keys);
        Array.Clear(_buttons);
        Array.Clear(_pad);
        Array.Clear(_axes);
        _rawPointers.Clear();
    }
}
