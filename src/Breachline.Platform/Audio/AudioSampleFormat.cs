namespace Breachline.Platform.Audio;

/// <summary>How an <see cref="AudioClip"/> holds its samples.</summary>
public enum AudioSampleFormat
{
    /// <summary>32-bit floats in [-1, 1].</summary>
    Float32,
    /// <summary>Signed 16-bit integers, as in most sound files.</summary>
    Pcm16,
}
