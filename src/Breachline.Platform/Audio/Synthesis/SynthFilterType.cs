namespace Breachline.Platform.Audio.Synthesis;

public enum SynthFilterType
{
    None,
    /// <summary>Keeps what is below the cutoff: rumble, muffled blasts.</summary>
    LowPass,
    /// <summary>Keeps what is above the cutoff: hiss, thin clicks.</summary>
    HighPass,
}
