/*
 * Supplies TankAimPivot with the values for the ThirdPerson state, such as an input divider of 1
 * and a horizontal limit that falls back to 90 without a gunConfig; the rest is left to that base
 * class.
 */
using Breachline.Game.flow;
namespace Breachline.Game.tank;

/// <summary>The view from behind the tank.</summary>
public sealed class ThirdPersonCameraController : TankAimPivot
{
    public static ThirdPersonCameraController? Instance => SingletonSlot.Get<ThirdPersonCameraController>();

    protected override TankStateMachine.States OwnState => TankStateMachine.States.ThirdPerson;
    protected override float HorizontalLimit => gunConfig?.thirdPersonHorizontalLimit ?? 90f;
    protected override float InputDivider => 1f;
    protected override bool ResetWithoutAim => true;

    protected override void OnFirstFrame()
    {
        // The slot is claimed ahead of the base class's own first-frame work.
        SingletonSlot.Claim(this);
        base.OnFirstFrame();
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
    }
}
