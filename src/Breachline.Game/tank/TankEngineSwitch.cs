using Breachline.Platform.Audio;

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
    // The start-up sound's source, kept and restarted at every drive: one per start would be garbage at every stop.
    private AudioSource? _startVoice;

    internal TankEngineSwitch(PlayerTankController tank) => _tank = tank;

    private void PlayStartUp(AudioClip? clip)
    {
        if (_startVoice == null || _startVoice.IsDestroyed || _startVoice.GameObject.IsDestroyPending)
            _startVoice = TankAudioManager.PlayAudio(_tank.GameObject, TankAudioManager.EngineStartName, 5f, 50f, 1f, clip, false, false, false);
        _startVoice.clip = clip;
        if (_startVoice.Enabled) _startVoice.Play();
    }

    /// <summary>What the controller does on every state change.</summary>
    public void SwitchEngine(bool shouldStart)
    {
        var tank = _tank;
        if (shouldStart && !tank.engineRunning)
        {
            var audio = tank.tankConfig?.audio;
            if (audio != null) PlayStartUp(audio.engineStartUpAudioClip?.Clip);
            tank.Engine.Scheduler.Post(StartUpSeconds, RunAfterStartUp, this, false, tank, null);
        }
        else if (!shouldStart && tank.engineRunning)
        {
            tank.engineRunning = false;
        }
    }

    // Made from play at every drive: static, with the switch as its state, so a start allocates nothing.
    private static readonly Action<object?> RunAfterStartUp = static s => ((TankEngineSwitch)s!).AfterStartUp();

    private void AfterStartUp()
    {
        var tank = _tank;
        // A tank switched off during the start-up second stays as it is, and one that left Move meanwhile
        // (menu, replay, idle) must not come back with its engine running until the next drive.
        if (!tank.InActiveObject) return;
        if (tank.stateMachine == null || tank.stateMachine.State == TankStateMachine.States.Move) tank.engineRunning = true;
    }
}
