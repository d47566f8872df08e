namespace Breachline.Platform.Audio.Synthesis;

/// <summary>
/// Loudness over a layer's life: rise to full in <see cref="attack"/> seconds, fall to
/// <see cref="sustain"/> in <see cref="decay"/>, hold, and fade to silence in the last
/// <see cref="release"/> seconds, so a layer with a release always ends silent. When the three
/// times add up to more than the layer, they are shortened in proportion to fit.
/// </summary>
public sealed class SynthEnvelope
{
    public float attack = 0.005f;
    public float decay = 0.05f;
    /// <summary>Level held after the decay, in [0, 1].</summary>
    public float sustain = 0.7f;
    public float release = 0.1f;
}
