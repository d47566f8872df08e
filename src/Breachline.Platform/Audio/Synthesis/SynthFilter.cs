namespace Breachline.Platform.Audio.Synthesis;

/// <summary>A resonant two-pole filter whose cutoff may sweep over the sound.</summary>
public sealed class SynthFilter
{
    public SynthFilterType type = SynthFilterType.None;
    /// <summary>Cutoff in Hz at the start.</summary>
    public float cutoff = 1000f;
    /// <summary>Cutoff in Hz at the end; 0 keeps <see cref="cutoff"/> throughout.</summary>
    public float cutoffEnd;
    /// <summary>Q: 0.707 is flat, higher values ring at the cutoff (at most 20).</summary>
    public float resonance = 0.707f;
}
