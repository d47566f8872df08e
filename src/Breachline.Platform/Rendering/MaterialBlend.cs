namespace Breachline.Platform.Rendering;

/// <summary>How a material's colour meets what is already drawn.</summary>
public enum MaterialBlend
{
    /// <summary>Covers what is behind (unless its alpha is below 1, which blends as <see cref="Transparent"/>).</summary>
    Opaque,
    /// <summary>Mixed by alpha over what is behind, drawn after the opaque world without writing depth.</summary>
    Transparent,
    /// <summary>Added to what is behind (scaled by alpha): a glow over a surface, never a darkening.</summary>
    Additive,
}
