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
public sealed class DragController : Component, IDragHandler
{
    public const float PixelScale = -0.02f;

    public TankStateMachine? tankStateMachine;
    /// <summary>Pointer movement to input; 1 when left out.</summary>
    public SharedConstant<float>? uiButtonSensitivity;
    /// <summary>Per-second return of the input to 0; 5 when left out.</summary>
    public SharedConstant<float>? uiButtonGravity;

    [Breachline.Platform.Content.NotConfigured] public float vertical;
    [Breachline.Platform.Content.NotConfigured] public float horizontal;

    private Action<TankStateMachine.States>? _onState;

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

    /// <summary>One drag movement in screen pixels (y up). Replaces the last values; a zero or
    /// non-finite movement gives no input.</summary>
    public void ApplyDrag(Vector2 delta)
    {
        if (!float.IsFinite(delta.X) || !float.IsFinite(delta.Y)) delta = Vector2.Zero;
        var s = uiButtonSensitivity?.Value ?? 1f;
        vertical = delta.Y * s * PixelScale;
        horizontal = delta.X * s * PixelScale;
    }

    protected override void OnFrame()
    {
        var step = Time.deltaTime * (uiButtonGravity?.Value ?? 5f);
        vertical = Math.Clamp(Toward0(vertical, step), -1f, 1f);
        horizontal = Math.Clamp(Toward0(horizontal, step), -1f, 1f);
    }

    private static float Toward0(float v, float step) => v > 0f ? MathF.Max(0f, v - step) : MathF.Min(0f, v + step);
}
