using System.Numerics;

namespace Breachline.Platform.Rendering;

/// <summary>
/// How a surface looks: colour, emission, a main texture and a normal texture, each with an
/// offset and scale. Game code addresses them by property name; the names content uses
/// (<c>_Color</c>/<c>_BaseColor</c>, <c>_EmissionColor</c>, <c>_MainTex</c>/<c>_BaseMap</c>,
/// <c>_BumpMap</c>) all land on these channels. An unknown name is ignored on write and reads
/// back as the default, so a designer typo shows as an unchanged look instead of a crash mid-play.
/// </summary>
public sealed class Material
{
    public const string ColorProperty = "_Color";
    public const string BaseColorProperty = "_BaseColor";
    public const string EmissionColorProperty = "_EmissionColor";
    public const string MainTexProperty = "_MainTex";
    public const string BaseMapProperty = "_BaseMap";
    public const string BumpMapProperty = "_BumpMap";

    public Material(string name = "material") => this.name = name;

    /// <summary>An independent copy: changing one never shows on the other.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        name = source.name;
        color = source.color;
        emissionColor = source.emissionColor;
        mainTexture = source.mainTexture;
        mainTextureOffset = source.mainTextureOffset;
        mainTextureScale = source.mainTextureScale;
        normalTexture = source.normalTexture;
        normalTextureOffset = source.normalTextureOffset;
        normalTextureScale = source.normalTextureScale;
        specular = source.specular;
        shininess = source.shininess;
        blend = source.blend;
    }

    public string name;
    /// <summary>Linear RGBA in 0..1; alpha is kept for the transparent pass.</summary>
    public Vector4 color = Vector4.One;
    /// <summary>Added after lighting, so it glows in shadow too.</summary>
    public Vector4 emissionColor = new(0, 0, 0, 1);
    public Texture? mainTexture;
    public Vector2 mainTextureOffset;
    public Vector2 mainTextureScale = Vector2.One;
    public Texture? normalTexture;
    public Vector2 normalTextureOffset;
    public Vector2 normalTextureScale = Vector2.One;
    /// <summary>Strength of the highlight, 0..1.</summary>
    public float specular = 0.25f;
    /// <summary>Highlight tightness (Blinn exponent).</summary>
    public float shininess = 24f;
    /// <summary>Anything but opaque draws after the opaque world, depth-tested without writing depth,
    /// so a second material of a renderer lies over its own mesh and nothing else.</summary>
    public MaterialBlend blend = MaterialBlend.Opaque;

    /// <summary>Whether it draws in the see-through pass (blended, after the opaque world).</summary>
    public bool IsBlended => blend != MaterialBlend.Opaque || color.W < 0.999f;

    private enum Channel { None, Main, Normal }

    public bool HasProperty(string property) =>
        ColorChannel(property) != 0 || TextureChannel(property) != Channel.None;

    public void SetColor(string property, Vector4 value)
    {
        switch (ColorChannel(property))
        {
            case 1: color = value; break;
            case 2: emissionColor = value; break;
        }
    }

    public Vector4 GetColor(string property) => ColorChannel(property) switch
    {
        1 => color,
        2 => emissionColor,
        _ => default,
    };

    public void SetTexture(string property, Texture? texture)
    {
        switch (TextureChannel(property))
        {
            case Channel.Main: mainTexture = texture; break;
            case Channel.Normal: normalTexture = texture; break;
        }
    }

    public Texture? GetTexture(string property) => TextureChannel(property) switch
    {
        Channel.Main => mainTexture,
        Channel.Normal => normalTexture,
        _ => null,
    };

    public void SetTextureOffset(string property, Vector2 offset)
    {
        if (!float.IsFinite(offset.X) || !float.IsFinite(offset.Y)) return;
        switch (TextureChannel(property))
        {
            case Channel.Main: mainTextureOffset = offset; break;
            case Channel.Normal: normalTextureOffset = offset; break;
        }
    }

    public Vector2 GetTextureOffset(string property) => TextureChannel(property) switch
    {
        Channel.Main => mainTextureOffset,
        Channel.Normal => normalTextureOffset,
        _ => Vector2.Zero,
    };

    public void SetTextureScale(string property, Vector2 scale)
    {
        if (!float.IsFinite(scale.X) || !float.IsFinite(scale.Y)) return;
        switch (TextureChannel(property))
        {
            case Channel.Main: mainTextureScale = scale; break;
            case Channel.Normal: normalTextureScale = scale; break;
        }
    }

    public Vector2 GetTextureScale(string property) => TextureChannel(property) switch
    {
        Channel.Main => mainTextureScale,
        Channel.Normal => normalTextureScale,
        _ => Vector2.One,
    };

    private static int ColorChannel(string property) => property switch
    {
        ColorProperty or BaseColorProperty => 1,
        EmissionColorProperty => 2,
        _ => 0,
    };

    private static Channel TextureChannel(string property) => property switch
    {
        MainTexProperty or BaseMapProperty => Channel.Main,
        BumpMapProperty => Channel.Normal,
        _ => Channel.None,
    };
}
