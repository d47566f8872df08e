namespace Breachline.Platform.Particles;

/// <summary>A constant (min = max) or a value drawn uniformly between two bounds.</summary>
public readonly record struct MinMaxFloat(float min, float max)
{
    public static MinMaxFloat Constant(float value) => new(value, value);
    public static implicit operator MinMaxFloat(float value) => new(value, value);

    /// <summary>Constants draw nothing, so making a value random does not reshuffle other draws' meaning elsewhere.</summary>
    public float Sample(Random random) => min == max ? min : min + (float)random.NextDouble() * (max - min);
}
