namespace Breachline.Platform.Audio.Synthesis;

/// <summary>
/// A short sound described as data: layers of oscillators and noise with envelopes, sweeps and
/// filters, mixed and rendered once to PCM by <see cref="Synthesizer.Render"/>. Plain public
/// fields with defaults and enums by name, so recipes read straight from JSON.
/// <para>
/// For a seamless loop give the layers no attack and no release and a frequency that fits a whole
/// number of cycles into the duration.
/// </para>
/// </summary>
public sealed class SynthRecipe
{
    public string name = "";
    /// <summary>Seconds of sound.</summary>
    public float duration = 0.5f;
    /// <summary>Factor on the mixed layers; the result is clamped to [-1, 1].</summary>
    public float gain = 1f;
    /// <summary>Scale the mix so that its loudest sample reaches <see cref="gain"/>.</summary>
    public bool normalize;
    /// <summary>Noise layers draw from this seed, so a recipe always renders the same samples.</summary>
    public int seed = 1;
    public List<SynthLayer> layers = new();
    /// <summary>Applied to the mix of all layers, after their envelopes (a resonant one may ring a little past their release).</summary>
    public SynthFilter filter = new();
}
