namespace Breachline.Platform.Particles;

public enum ParticleBlendMode
{
    /// <summary>Sorted back to front and blended by alpha (smoke, dust).</summary>
    Alpha,
    /// <summary>Light adds up, order does not matter (fire, sparks, flashes).</summary>
    Additive,
}
