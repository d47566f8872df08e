namespace Breachline.Desktop.Rendering;

/// <summary>Which parts of the lit shading one compiled program does.</summary>
/// <param name="shadowTaps">Shadow-map lookups per fragment: 0 (receives no shadow), 1 (hard edges) or 4 (soft edges).</param>
/// <param name="pointLights">How many point lights the program adds up (0, 1, 2 or 4).</param>
/// <param name="textured">Samples the material's texture; untextured materials skip that lookup.</param>
/// <param name="comparedShadows">The shadow map's texture unit tests and blends its texels itself, so any tap count is one lookup.</param>
internal readonly record struct LitVariant(int shadowTaps, int pointLights, bool specular, bool textured, bool comparedShadows = false)
{
    /// <summary>The smallest point-light count a program is compiled for that holds <paramref name="needed"/>.</summary>
    public static int PointSlots(int needed) => needed <= 0 ? 0 : needed <= 2 ? needed : 4;
}
