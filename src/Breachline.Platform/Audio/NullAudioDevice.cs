namespace Breachline.Platform.Audio;

/// <summary>
/// The device used when no sound card can be opened (and in tests): it hands out handles and
/// accepts every call, and nothing is heard. The game cannot tell the difference, because what
/// is playing is decided by the audio system's own clock, not by the device.
/// </summary>
public sealed class NullAudioDevice : IAudioDevice
{
    private int _next;

    public bool IsAudible => false;
    public string Description => "no audio device (silent)";
    public float MasterVolume { get; set; } = 1f;

    public int LoadClip(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        return ++_next;
    }

    public void UnloadClip(int clip) { }
    public int OpenVoice(int clip) => ++_next;
    public void CloseVoice(int voice) { }
    public void Play(int voice, float startSeconds, bool loop) { }
    public void Pause(int voice) { }
    public void Resume(int voice) { }
    public void Stop(int voice) { }
    public void SetMix(int voice, float volume, float pitch, float pan) { }
    public void Update() { }
    public void Dispose() { }
}
