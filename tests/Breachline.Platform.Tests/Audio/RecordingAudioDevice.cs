/*
 * Keeps an ordered text log of device commands for tests to compare. LoadClip and OpenVoice go to
 * a NullAudioDevice, which hands out the handles, and leave no entry, while SetMix only overwrites
 * LastMix. Entries for voices carry no voice number, so the log cannot tell two voices apart.
 */
using System.Globalization;
using Breachline.Platform.Audio;

namespace Breachline.Platform.Tests.Audio;

/// <summary>A silent device that writes down the commands it gets (mix changes apart), to check what the audio system asks of a real one.</summary>
internal sealed class RecordingAudioDevice : IAudioDevice
{
    private readonly NullAudioDevice _inner = new();

    public List<string> Calls { get; } = new();
    public bool IsAudible => false;
    public string Description => "recording";
    public float MasterVolume { get; set; } = 1f;
    public (float volume, float pitch, float pan) LastMix { get; private set; }

    public int LoadClip(AudioClip clip) => _inner.LoadClip(clip);
    public void UnloadClip(int clip) => Calls.Add($"Unload {clip}");
    public int OpenVoice(int clip) => _inner.OpenVoice(clip);
    public void CloseVoice(int voice) => Calls.Add("Close");
    /// <summary>
    /// The invariant culture keeps the decimal point the same on every machine; 0.### turns 0.51667
    /// into "0.517" and 0 into "0".
    /// </summary>
    public void Play(int voice, float startSeconds, bool loop) =>
        Calls.Add(string.Create(CultureInfo.InvariantCulture, $"Play {startSeconds:0.###}{(loop ? " loop" : "")}"));
    public void Pause(int voice) => Calls.Add("Pause");
    public void Resume(int voice) => Calls.Add("Resume");
    public void Stop(int voice) => Calls.Add("Stop");
    public void SetMix(int voice, float volume, float pitch, float pan) => LastMix = (volume, pitch, pan);
    public void Update() { }
    public void Dispose() => Calls.Add("Dispose");

    /// <summary>
    /// Clearing after the copy means that a command is returned once.
    /// </summary>
    public string[] Take()
    {
        var a = Calls.ToArray();
        Calls.Clear();
        return a;
    }
}
