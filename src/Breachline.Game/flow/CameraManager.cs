/*
 * Enables the virtual camera that matches the tank's state and disables the other two, once at
 * creation and again on each state change event, while a per-frame step feeds the shared field of
 * view to the first-person camera.
 */
using Breachline.Game.tank;
using Breachline.Platform.Cameras;
using Breachline.Platform.Objects;

namespace Breachline.Game.flow;

/// <summary>Switches the view between the tank's three virtual cameras as the tank changes state.</summary>
public sealed class CameraManager : Component
{
    public TankStateMachine? tankStateMachine;
    public SharedVariable<float>? targetFOV;
    public VirtualCamera? firstPersonCamera;
    public VirtualCamera? thirdPersonCamera;
    public VirtualCamera? movementFollowCamera;

    /// <summary>
    /// Stays null when no state machine was set at creation, which tells OnDestroyed there is
    /// nothing to unsubscribe.
    /// </summary>
    private Action<TankStateMachine.States>? _onState;

    protected override void OnCreate()
    {
        if (tankStateMachine == null) return;
        _onState = ChangeCameraMode;
        tankStateMachine.OnStateChange += _onState;
        // The cameras start as the tank's state has them, so none of them outbids the menu's view.
        ChangeCameraMode(tankStateMachine.State);
    }

    protected override void OnDestroyed()
    {
        // Without this the state machine's event would keep this component referenced and go on
        // calling it after its destruction.
        if (tankStateMachine != null && _onState != null) tankStateMachine.OnStateChange -= _onState;
    }

    public void ChangeCameraMode(TankStateMachine.States state)
    {
        // A state outside these three, such as Idle, makes every comparison false, so all three
        // cameras go off.
        if (firstPersonCamera != null) firstPersonCamera.Enabled = state == TankStateMachine.States.FirstPerson;
        if (thirdPersonCamera != null) thirdPersonCamera.Enabled = state == TankStateMachine.States.ThirdPerson;
        if (movementFollowCamera != null) movementFollowCamera.Enabled = state == TankStateMachine.States.Move;
    }

    protected override void OnFrame()
    {
        if (tankStateMachine?.State == TankStateMachine.States.FirstPerson && firstPersonCamera != null && targetFOV != null)
            firstPersonCamera.fieldOfView = targetFOV.Value;
    }
}
