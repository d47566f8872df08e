using Breachline.Platform.Audio;
using Breachline.Platform.Objects;

namespace Breachline.Game.tank;

/// <summary>
/// The tank's three looping sounds (engine idle, engine running, brake squeal): made once with the
/// tank and played for its whole life, while every frame their volume and pitch follow the engine's
/// revolutions, the gas and steering, and the brake on a still-turning wheel.
/// </summary>
public sealed class TankEngineSound
{
    private readonly PlayerTankController _tank;
    private AudioSource? _engineIdleAudio, _engineRunningAudio, _brakeAudio;

    internal TankEngineSound(PlayerTankController tank) => _tank = tank;

    public AudioSource? EngineIdleAudio => _engineIdleAudio;
    public AudioSource? EngineRunningAudio => _engineRunningAudio;
    public AudioSource? BrakeAudio => _brakeAudio;

    // The loops play for the tank's whole life; only their volume and pitch follow the engine.
    internal void CreateLoopSounds()
    {
        var go = _tank.GameObject;
        var audio = _tank.tankConfig?.audio;
        if (audio == null) return;
        _engineIdleAudio = TankAudioManager.PlayAudio(go, "engineIdleAudio", 5f, 50f, 0f, audio.engineIdleAudioClip?.Clip, true, true, false);
        _engineRunningAudio = TankAudioManager.PlayAudio(go, "engineRunningAudio", 5f, 50f, 0f, audio.engineRunningAudioClip?.Clip, true, true, false);
        _brakeAudio = TankAudioManager.PlayAudio(go, "Brake Sound AudioSource", 5f, 50f, 0f, audio.brakeClip?.Clip, true, true, false);
        // Rendered and handed to the device now, so the first start-up does not hitch.
        var start = audio.engineStartUpAudioClip?.Clip;
        if (start != null) go.Engine.GetModule<AudioSystem>()?.Preload(start);
    }

    internal void Follow(float dt)
    {
        var tank = _tank;
        var audio = tank.tankConfig?.audio;
        if (audio == null) return;
        var f = Math.Clamp(10f * dt, 0f, 1f);
        var g = tank.GasInput;
        var maxRpm = tank.EngineConfig.maxEngineRpm;
        // An engine without a top speed of revolutions has no span to scale by: it sounds at its lowest pitch.
        var revs = maxRpm > 0f ? Math.Clamp(tank.EngineRpm / maxRpm, 0f, 1f) : 0f;
        var pitch = tank.engineRunning ? audio.minEngineSoundPitch + (audio.maxEngineSoundPitch - audio.minEngineSoundPitch) * revs : 0f;
        if (_engineRunningAudio != null && audio.engineRunningAudioClip != null)
        {
            var volume = Bound(Math.Clamp(g + MathF.Abs(tank.CurrentSteerInput) * 0.5f, 0f, 1f), audio.minEngineSoundVolume, audio.maxEngineSoundVolume);
            Approach(_engineRunningAudio, volume, pitch, f);
        }
        if (_engineIdleAudio != null && audio.engineIdleAudioClip != null)
            Approach(_engineIdleAudio, Bound(g + 1f, audio.minEngineSoundVolume, 1f), pitch, f);
        if (_brakeAudio != null)
        {
            var left = tank.WheelCollidersL;
            var wheel = left.Count > 2 ? left[2].wheelCollider : null;
            var turning = wheel != null ? Math.Clamp(wheel.rpm / 50f, 0f, 1f) : 0f;
            _brakeAudio.volume = audio.maxBrakeSoundVolume * Math.Clamp(Math.Clamp(tank.CurrentBrakeInput, 0f, 1f) * turning, 0f, 1f);
        }
    }

    private static void Approach(AudioSource source, float volume, float pitch, float f)
    {
        source.volume += (volume - source.volume) * f;
        source.pitch += (pitch - source.pitch) * f;
    }

    // Data may give a lower bound above the upper one; the upper then wins instead of the clamp throwing mid-frame.
    private static float Bound(float value, float min, float max) => MathF.Min(MathF.Max(value, min), max);
}
