using System.Numerics;

namespace Breachline.Platform.Input;

/// <summary>
/// Input written by code, for tests, the headless host and bots. Set what is held; it stays held
/// until changed. Pointer 0 mirrors the left mouse button when <see cref="PointerFollowsMouse"/> is on.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly HashSet<Key> _keys = new();
    private readonly HashSet<MouseButton> _buttons = new();
    private readonly Dictionary<int, Vector2> _pointers = new();
    private readonly float[] _axes = new float[(int)GamepadAxis.Count];
    private float _scroll;

    public Vector2 MousePosition { get; set; }
    public bool PointerFollowsMouse { get; set; } = true;
    public int ScreenWidth { get; set; } = 1280;
    public int ScreenHeight { get; set; } = 720;

    /// <summary>Called at the start of each feed; a bot decides here what to hold this frame.</summary>
    public Action<ScriptedInput>? BeforeFeed { get; set; }

    public void Hold(Key k) => _keys.Add(k);
    public void Release(Key k) => _keys.Remove(k);
    public void Hold(MouseButton b) => _buttons.Add(b);
    public void Release(MouseButton b) => _buttons.Remove(b);
    public void Touch(int id, Vector2 position) => _pointers[id] = position;
    public void Lift(int id) => _pointers.Remove(id);
    public void Scroll(float delta) => _scroll += delta;
    public void SetAxis(GamepadAxis a, float v) => _axes[(int)a] = v;

    public void ReleaseAll()
    {
        _keys.Clear();
        _buttons.Clear();
        _pointers.Clear();
        Array.Clear(_axes);
    }

    public void Feed(InputState input)
    {
        BeforeFeed?.Invoke(this);
        input.SetScreenSize(ScreenWidth, ScreenHeight);
        for (var k = Key.None + 1; k < Key.Count; k++) input.SetKey(k, _keys.Contains(k));
        for (var b = MouseButton.Left; b < MouseButton.Count; b++) input.SetMouseButton(b, _buttons.Contains(b));
        for (var a = GamepadAxis.LeftX; a < GamepadAxis.Count; a++) input.SetAxis(a, _axes[(int)a]);
        input.SetMousePosition(MousePosition);
        input.AddScroll(_scroll);
        _scroll = 0f;
        if (PointerFollowsMouse && _buttons.Contains(MouseButton.Left)) input.SetPointer(0, MousePosition);
        foreach (var (id, pos) in _pointers)
            if (!(PointerFollowsMouse && id == 0)) input.SetPointer(id, pos);
    }
}
