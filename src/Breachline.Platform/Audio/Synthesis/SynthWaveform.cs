namespace Breachline.Platform.Audio.Synthesis;

/// <summary>The shape an oscillator repeats.</summary>
public enum SynthWaveform
{
    Sine,
    Square,
    Saw,
    Triangle,
    /// <summary>Seeded random values; the layer's frequency is how often a new value is drawn (0 = every sample).</summary>
    Noise,
}
