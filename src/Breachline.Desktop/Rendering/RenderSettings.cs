using Breachline.Platform.Rendering;

namespace Breachline.Desktop.Rendering;

/// <summary>The renderer's knobs that trade picture for frame time; one set per <see cref="GraphicsQuality"/>.</summary>
public sealed record RenderSettings
{
    /// <summary>Side of the sun's depth texture in texels; 0 turns sun shadows off.</summary>
    public int shadowMapSize { get; init; } = 1024;
    /// <summary>How far ahead of the camera the sun's shadows reach, in metres: the shadow map covers that much of the view and no more.</summary>
    public float shadowDistance { get; init; } = 60f;
    /// <summary>The 3D scene is drawn at this fraction of the window's pixels and stretched to fill it; the UI always draws at full size.</summary>
    public float renderScale { get; init; } = 1f;
    /// <summary>Point lights that may light one batch of objects; only lights that reach it count.</summary>
    public int pointLights { get; init; } = 4;
    /// <summary>Shadow-map lookups per fragment: 4 gives soft edges, 1 hard ones for a quarter of the cost.</summary>
    public int shadowTaps { get; init; } = 4;
    /// <summary>Filtered textures blend two mip levels; off reads one (cheaper, with faint bands where levels change).</summary>
    public bool trilinear { get; init; } = true;
    /// <summary>Highlights on materials that ask for them.</summary>
    public bool specular { get; init; } = true;

    // Measured on software GL: the shadow map's texel count, the shadow lookups and texture filtering
    // are what cost; drawing the world smaller and stretching it cost more than it saved there, so
    // only the automatic choice scales, and last. High's map fits the view, and the texture unit
    // blends four compared texels into smooth edges, so 1024 texels keep the shadow detail a fixed
    // 2048 map over the whole area had, at less than half the texels to draw and read.
    public static readonly RenderSettings High = new();
    public static readonly RenderSettings Medium = new() { shadowMapSize = 768, shadowDistance = 50f, pointLights = 2, trilinear = false };
    public static readonly RenderSettings Low = new() { shadowMapSize = 512, shadowDistance = 35f, shadowTaps = 1, pointLights = 1, specular = false, trilinear = false };

    /// <summary>The fixed settings of a quality; Auto starts from High.</summary>
    public static RenderSettings For(GraphicsQuality quality) => quality switch
    {
        GraphicsQuality.Low => Low,
        GraphicsQuality.Medium => Medium,
        _ => High,
    };
}
