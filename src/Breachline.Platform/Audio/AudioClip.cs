using System.Globalization;

namespace Breachline.Platform.Audio;

/// <summary>
/// A sound held in memory as PCM: mono or stereo, interleaved, at a fixed sample rate. Clips are
/// immutable shared assets; any number of sources may play one at the same time. Clips come from
/// sound files (<see cref="WavFile"/>) or from synthesis recipes rendered once at load.
/// </summary>
public sealed class AudioClip
{
    public const int MinFrequency = 1000;
    public const int MaxFrequency = 384000;

    private readonly float[]? _float;
    private readonly short[]? _pcm16;

    private AudioClip(string name, float[]? f, short[]? s, int length, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (channels is not (1 or 2))
            throw new ArgumentException($"Audio clip '{name}': {channels} channels; only mono (1) and stereo (2) are supported.", nameof(channels));
        if (frequency is < MinFrequency or > MaxFrequency)
            throw new ArgumentException($"Audio clip '{name}': sample rate {frequency} Hz is outside {MinFrequency}..{MaxFrequency}.", nameof(frequency));
        if (length % channels != 0)
            throw new ArgumentException($"Audio clip '{name}': {length} samples do not divide into {channels} channels.");
        this.name = name;
        _float = f;
        _pcm16 = s;
        this.channels = channels;
        this.frequency = frequency;
        samples = length / channels;
    }

    /// <summary>A clip over float samples (interleaved when stereo). The array is kept, not copied: do not change it afterwards.</summary>
    public static AudioClip Create(string name, float[] data, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(data);
        return new AudioClip(name, data, null, data.Length, channels, frequency);
    }

    /// <summary>A clip over 16-bit samples (interleaved when stereo). The array is kept, not copied.</summary>
    public static AudioClip Create(string name, short[] data, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(data);
        return new AudioClip(name, null, data, data.Length, channels, frequency);
    }

    public string name { get; }
    /// <summary>1 (mono) or 2 (stereo).</summary>
    public int channels { get; }
    /// <summary>Sample rate in Hz.</summary>
    public int frequency { get; }
    /// <summary>Sample frames (samples per channel).</summary>
    public int samples { get; }
    /// <summary>Length in seconds at normal pitch.</summary>
    public float length => samples / (float)frequency;

    public AudioSampleFormat sampleFormat => _float != null ? AudioSampleFormat.Float32 : AudioSampleFormat.Pcm16;

    /// <summary>The float samples, interleaved; empty for a 16-bit clip.</summary>
    public ReadOnlySpan<float> FloatData => _float;
    /// <summary>The 16-bit samples, interleaved; empty for a float clip.</summary>
    public ReadOnlySpan<short> Pcm16Data => _pcm16;

    /// <summary>Sample <paramref name="frame"/> of <paramref name="channel"/> as a float in [-1, 1].</summary>
    public float GetSample(int frame, int channel = 0)
    {
        if ((uint)frame >= (uint)samples) throw new ArgumentOutOfRangeException(nameof(frame));
        if ((uint)channel >= (uint)channels) throw new ArgumentOutOfRangeException(nameof(channel));
        var i = frame * channels + channel;
        return _float != null ? _float[i] : _pcm16![i] / 32768f;
    }

    /// <summary>The largest absolute sample value, in [0, 1] for well-formed data.</summary>
    public float Peak()
    {
        var peak = 0f;
        if (_float != null) foreach (var v in _float) peak = MathF.Max(peak, MathF.Abs(v));
        else foreach (var v in _pcm16!) peak = MathF.Max(peak, MathF.Abs(v / 32768f));
        return peak;
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"AudioClip '{name}' ({length:0.###} s, {channels} ch, {frequency} Hz)");
}
