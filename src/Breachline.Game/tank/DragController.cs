using System.Numerics;
using Breachline.Game.flow;
using Breachline.Platform.Objects;
using Breachline.Platform.UI;

namespace Breachline.Game.tank;

/// <summary>
/// The aiming drag area: each drag event sets the input from the pointer's movement, and the input
/// falls back to 0 when the movement stops. Keys and sticks feed it through <see cref="ApplyDrag"/>,
/// so every aiming device passes the same scaling and sensitivity.
/// </summary>
/// <remarks>
/// A drag event carries one frame's movement, so the input is read as the pointer's speed: the
/// movement is scaled to what it would be over <see cref="ReferenceFrameSeconds"/>, the frame length
/// the scaling was tuned at. The same finger speed then aims as fast at any frame rate, where a raw
/// per-event reading would aim slower the more frames there are.
/// </remarks>
public sealed class DragController : Component, IDragHandler
{
    /// <summary>Input per pixel of movement over one <see cref="ReferenceFrameSeconds"/>.</summary>
    public const float PixelScale = -0.02f;
    /// <summary>The frame length <see cref="PixelScale"/> and the first return towards 0 after an event are measured in.</summary>
    public const float ReferenceFrameSeconds = 1f / 60f;

    public TankStateMachine? tankStateMachine;
    /// <summary>Pointer movement to input; 1 when left out.</summary>
    public SharedConstant<float>? uiButtonSensitivity;
    /// <summary>Per-second return of the input to 0; 5 when left out.</summary>
    public SharedConstant<float>? uiButtonGravity;

    [Breachline.Platform.Content.NotConfigured] public float vertical;
    [Breachline.Platform.Content.NotConfigured] public float horizontal;

    private Action<TankStateMachine.States>? _onState;
    // A movement came since the last return towards 0.
    private bool _fresh;

    protected override void OnCreate()
    {
        _onState = OnStateChange;
        if (tankStateMachine == null) return;
        tankStateMachine.OnStateChange += _onState;
        GameObject.SetActive(tankStateMachine.IsAiming);
    }

    protected override void OnDestroyed()
    {
        if (tankStateMachine != null) tankStateMachine.OnStateChange -= _onState;
    }

    private void OnStateChange(TankStateMachine.States state) => GameObject.SetActive(TankStateMachine.IsAimingState(state));

    public void OnDrag(PointerEventData eventData) => ApplyDrag(eventData.delta);

    /// <summary>One drag movement in screen pixels (y up), made over this frame. Replaces the last
    /// values; a zero or non-finite movement gives no input.</summary>
    public void ApplyDrag(Vector2 delta)
    {
        if (!float.IsFinite(delta.X) || !float.IsFinite(delta.Y)) delta = Vector2.Zero;
        var s = uiButtonSensitivity?.Value ?? 1f;
        var perReferenceFrame = ToReferenceFrame();
        vertical = delta.Y * perReferenceFrame * s * PixelScale;
        horizontal = delta.X * perReferenceFrame * s * PixelScale;
        _fresh = true;
    }

    protected override void OnFrame()
    {
        // The first return after a movement is one reference frame's worth whatever this frame's
        // length: a steady drag, which sets the input anew every frame, then aims at the same speed at
        // any rate, while an input left alone still falls to 0 by the frame time.
        var scale = _fresh ? ToReferenceFrame() : 1f;
        _fresh = false;
        var step = Time.deltaTime * scale * (uiButtonGravity?.Value ?? 5f);
        vertical = Math.Clamp(Toward0(vertical, step), -1f, 1f);
        horizontal = Math.Clamp(Toward0(horizontal, step), -1f, 1f);
    }

    // The pointer moves in real time, so bullet time does not change how fast a drag aims.
    private float ToReferenceFrame()
    {
        var dt = Time.unscaledDeltaTime;
        return dt > 0f ? ReferenceFrameSeconds / dt : 1f;
    }

    private static float Toward0(float v, float step) => v > 0f ? MathF.Max(0f, v - step) : MathF.Min(0f, v + step);
}
