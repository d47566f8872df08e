namespace Breachline.Desktop.Rendering;

/// <summary>Which parts of the lit shading one compiled program does.</summary>
/// <param name="pointLights">How many point lights the program adds up (0, 1, 2 or 4).</param>
internal readonly record struct LitVariant(bool receiveShadows, bool hardwarePcf, int pointLights, bool specular)
{
    /// <summary>The smallest point-light count a program is compiled for that holds <paramref name="needed"/>.</summary>
    public static int PointSlots(int needed) => needed <= 0 ? 0 : needed <= 2 ? needed : 4;
}
