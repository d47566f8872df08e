namespace Breachline.Platform.Rendering;

/// <summary>A generated texture for a <see cref="PrimitiveModel"/>'s surface, tinted by its colour.</summary>
public enum SurfacePattern
{
    None,
    Checker,
    Stripes,
    Noise,
}
