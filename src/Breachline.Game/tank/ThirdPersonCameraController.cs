namespace Breachline.Game.tank;

/// <summary>The view from behind the tank.</summary>
public sealed class ThirdPersonCameraController : TankAimPivot
{
    public static ThirdPersonCameraController? Instance { get; private set; }

    protected override TankStateMachine.States OwnState => TankStateMachine.States.ThirdPerson;
    protected override float HorizontalLimit => gunConfig?.thirdPersonHorizontalLimit ?? 90f;
    protected override float InputDivider => 1f;
    protected override bool ResetWithoutAim => true;

    protected override void OnFirstFrame()
    {
        Instance = this;
        base.OnFirstFrame();
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        if (Instance == this) Instance = null;
    }
}
