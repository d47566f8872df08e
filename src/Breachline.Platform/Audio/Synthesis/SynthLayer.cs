namespace Breachline.Platform.Audio.Synthesis;

/// <summary>One oscillator of a <see cref="SynthRecipe"/>, with its own envelope, sweep and filter.</summary>
public sealed class SynthLayer
{
    public SynthWaveform waveform = SynthWaveform.Sine;
    /// <summary>Hz at the start of the layer.</summary>
    public float frequency = 440f;
    /// <summary>Hz at the end of the layer; 0 keeps <see cref="frequency"/> throughout.</summary>
    public float frequencyEnd;
    public SweepCurve sweep = SweepCurve.Exponential;
    /// <summary>Share of the mix, before the recipe's gain.</summary>
    public float volume = 1f;
    /// <summary>Seconds into the sound when this layer begins.</summary>
    public float start;
    /// <summary>Seconds the layer lasts; 0 runs it to the end of the sound.</summary>
    public float length;
    /// <summary>Fraction of each cycle a square wave spends high, in (0, 1).</summary>
    public float dutyCycle = 0.5f;
    /// <summary>Vibrato speed in Hz and depth in semitones (0 = none).</summary>
    public float vibratoRate;
    public float vibratoDepth;
    public SynthEnvelope envelope = new();
    public SynthFilter filter = new();
}
