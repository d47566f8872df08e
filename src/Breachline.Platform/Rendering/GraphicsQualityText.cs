namespace Breachline.Platform.Rendering;

/// <summary>The names a <see cref="GraphicsQuality"/> has in settings files and on the command line.</summary>
public static class GraphicsQualityText
{
    public static readonly string[] Names = ["low", "medium", "high", "auto"];

    public static string Name(GraphicsQuality quality) => Names[(int)quality];

    /// <summary>Reads one of <see cref="Names"/>, in any letter case; anything else (numbers included) is refused.</summary>
    public static bool TryParse(string? text, out GraphicsQuality quality)
    {
        quality = GraphicsQuality.High;
        if (text == null) return false;
        for (var i = 0; i < Names.Length; i++)
        {
            if (!string.Equals(Names[i], text.Trim(), StringComparison.OrdinalIgnoreCase)) continue;
            quality = (GraphicsQuality)i;
            return true;
        }
        return false;
    }
}
