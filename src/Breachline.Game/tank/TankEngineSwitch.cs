using Breachline.Game.flow;

namespace Breachline.Game.tank;

/// <summary>
/// Starts and stops the tank's engine as its state changes: entering Move plays the start-up sound
/// and runs the engine a second later; any other state stops it at once. A change does not cancel a
/// start already under way.
/// </summary>
public sealed class TankEngineSwitch
{
    public const float StartUpSeconds = 1f;

    private readonly PlayerTankController _tank;

    internal TankEngineSwitch(PlayerTankController tank) => _tank = tank;

    /// <summary>The routine the controller starts on every state change.</summary>
    public IEnumerator<object?> SwitchEngine(bool shouldStart)
    {
        var tank = _tank;
        if (shouldStart && !tank.engineRunning)
        {
            var audio = tank.tankConfig?.audio;
            if (audio != null) TankAudioManager.PlayEngineStartAudio(tank.GameObject, audio.engineStartUpAudioClip);
            yield return RoutineHelper.WaitSeconds(StartUpSeconds);
            // A tank that left Move during the start-up second (menu, replay, idle) must not come back
            // with its engine running until the next drive.
            if (tank.stateMachine == null || tank.stateMachine.State == TankStateMachine.States.Move) tank.engineRunning = true;
        }
        else if (!shouldStart && tank.engineRunning)
        {
            tank.engineRunning = false;
        }
    }
}
