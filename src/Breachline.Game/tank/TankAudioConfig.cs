using Breachline.Game.sound;
using Breachline.Platform.Audio;
using Breachline.Platform.Content;

namespace Breachline.Game.tank;

/// <summary>The tank's own sounds: the clips and how the engine and brake loops follow the pedals.
/// Every figure comes from data; the zeros below only stand for "not given".</summary>
public sealed class TankAudioConfig
{
    public SynthClip? engineStartUpAudioClip;
    /// <summary>Optional: without it the idle loop stays silent.</summary>
    public SynthClip? engineIdleAudioClip;
    /// <summary>Optional: without it the running loop stays silent.</summary>
    public SynthClip? engineRunningAudioClip;
    public SynthClip? brakeClip;
    /// <summary>Pitch of the engine loops at no revolutions.</summary>
    [Range(0, AudioSource.MaxPitch)] public float minEngineSoundPitch;
    /// <summary>Pitch of the engine loops at the engine's top revolutions.</summary>
    [Range(0, AudioSource.MaxPitch)] public float maxEngineSoundPitch;
    [Range(0, 1)] public float minEngineSoundVolume;
    [Range(0, 1)] public float maxEngineSoundVolume;
    /// <summary>The brake loop's volume at full brake with the wheels turning fast.</summary>
    [Range(0, 1)] public float maxBrakeSoundVolume;
}
