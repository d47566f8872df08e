namespace Breachline.Platform.Audio;

/// <summary>How a spatial source fades with its distance d from the listener (min and max are the source's distances).</summary>
public enum AudioRolloffMode
{
    /// <summary>Like a real point source: 1 up to min, then min / d, held at min / max beyond max.</summary>
    Logarithmic,
    /// <summary>1 up to min, falling in a straight line to 0 at max, and 0 beyond.</summary>
    Linear,
}
