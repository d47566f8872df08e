using System.Numerics;
using Breachline.Platform.Content;

namespace Breachline.Platform.Rendering;

/// <summary>
/// A material written as designer data. Every renderer given the asset shares its one
/// <see cref="Material"/>, so a change to it (a pulsing glow) shows on all of them at once.
/// The texture is named by the generated pattern it uses, tinted by the colour.
/// </summary>
public sealed class MaterialAsset : Asset
{
    public Vector4 color = Vector4.One;
    public Vector4 emissionColor = new(0, 0, 0, 1);
    public MaterialBlend blend = MaterialBlend.Opaque;
    public SurfacePattern texture = SurfacePattern.None;
    /// <summary>How dark the pattern's dark parts are (1: no pattern to see).</summary>
    [Range(0f, 1f)] public float textureContrast = 0.8f;
    public Vector2 textureScale = Vector2.One;
    [Range(0f, 1f)] public float specular = 0.25f;
    [Range(1f, 256f)] public float shininess = 24f;

    private Material? _material;

    public Material Material => _material ??= Build();

    private Material Build()
    {
        var dark = new Vector4(textureContrast, textureContrast, textureContrast, 1f);
        return new Material(Id.Length > 0 ? Id : "material")
        {
            color = color,
            emissionColor = emissionColor,
            blend = blend,
            specular = specular,
            shininess = shininess,
            mainTextureScale = textureScale,
            mainTexture = SurfacePatterns.Make(texture, dark, 1),
        };
    }
}
