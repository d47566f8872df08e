using System.Numerics;

namespace Breachline.Platform.Rendering;

/// <summary>The texture each generated pattern stands for, between a dark shade and white.</summary>
public static class SurfacePatterns
{
    /// <summary>A new texture of <paramref name="pattern"/>; null for <see cref="SurfacePattern.None"/>.</summary>
    public static Texture? Make(SurfacePattern pattern, Vector4 dark, int seed) => pattern switch
    {
        SurfacePattern.Checker => Texture.Checker(64, 16, Vector4.One, dark),
        SurfacePattern.Stripes => Texture.Stripes(8, 64, 8, dark, Vector4.One),
        SurfacePattern.Noise => Texture.Noise(128, seed, 6, dark, Vector4.One),
        _ => null,
    };
}
