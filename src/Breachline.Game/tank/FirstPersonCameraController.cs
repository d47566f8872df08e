/*
 * Adapts TankAimPivot to the first-person state by overriding its limit, reset and input divider,
 * the last worked out from the shared zoom each time it is read.
 */
using Breachline.Game.flow;

namespace Breachline.Game.tank;

/// <summary>The gunsight view; its input is divided by the zoom so that aiming stays steady when zoomed in.</summary>
public sealed class FirstPersonCameraController : TankAimPivot
{
    public static FirstPersonCameraController? Instance => SingletonSlot.Get<FirstPersonCameraController>();

    public SharedVariable<float>? zoomMultiplier;

    private float _sensitivityDivider = 1f;

    protected override TankStateMachine.States OwnState => TankStateMachine.States.FirstPerson;
    protected override float HorizontalLimit => gunConfig?.firstPersonHorizontalLimit ?? 60f;
    protected override bool ResetWithoutAim => false;

    protected override float InputDivider
    {
        get
        {
            var zoom = zoomMultiplier?.Value ?? 1f;
            // The divisor is zoom minus 1 but at least 1: zoom 1 to 2 leaves input undivided, zoom
            // 4 divides it by 3. A NaN or infinite zoom gives 1.
            _sensitivityDivider = float.IsFinite(zoom) ? MathF.Max(zoom - 1f, 1f) : 1f;
            return _sensitivityDivider;
        }
    }

    protected override void OnCreate() => SingletonSlot.Claim(this);

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
    }
}
