using System.Numerics;

namespace Breachline.Platform.Particles;

/// <summary>A constant colour (a = b) or one drawn between two colours (RGBA in [0, 1]).</summary>
public readonly record struct MinMaxColor(Vector4 a, Vector4 b)
{
    public static MinMaxColor Constant(Vector4 color) => new(color, color);
    public static implicit operator MinMaxColor(Vector4 color) => new(color, color);

    public Vector4 Sample(Random random) => a == b ? a : Vector4.Lerp(a, b, (float)random.NextDouble());
}
