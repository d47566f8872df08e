using Raylib_cs;

namespace Breachline.Desktop.Rendering;

/// <summary>
/// Lets the texture unit test shadow-map texels against a depth itself: with linear filtering one
/// lookup then returns the four texels around the point tested and blended by distance, where the
/// shader would otherwise fetch and test them itself. raylib has no setting for a texture's
/// compare mode, so it is asked of the GL library directly.
/// </summary>
internal static unsafe class ShadowCompare
{
    private const int GlTexture2D = 0x0DE1;
    private const int GlTextureMagFilter = 0x2800;
    private const int GlTextureMinFilter = 0x2801;
    private const int GlNearest = 0x2600;
    private const int GlLinear = 0x2601;
    private const int GlTextureCompareMode = 0x884C;
    private const int GlTextureCompareFunc = 0x884D;
    private const int GlCompareRefToTexture = 0x884E;
    private const int GlNone = 0;
    private const int GlLessOrEqual = 0x0203;

    private static readonly delegate* unmanaged<int, int, int, void> TexParameteri =
        (delegate* unmanaged<int, int, int, void>)GlEntry.Find("glTexParameteri");

    /// <summary>Whether depth textures can be switched to comparing lookups here.</summary>
    public static bool Available => TexParameteri != null;

    /// <summary>
    /// Sets how depth texture <paramref name="id"/> answers lookups: compared and blended over four
    /// texels, compared at the nearest texel, or (neither) as plain depths. False where that cannot be asked for.
    /// </summary>
    public static bool Apply(uint id, bool compare, bool blend)
    {
        if (TexParameteri == null) return false;
        var filter = blend && compare ? GlLinear : GlNearest;
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(id);
        TexParameteri(GlTexture2D, GlTextureCompareMode, compare ? GlCompareRefToTexture : GlNone);
        TexParameteri(GlTexture2D, GlTextureCompareFunc, GlLessOrEqual);
        TexParameteri(GlTexture2D, GlTextureMinFilter, filter);
        TexParameteri(GlTexture2D, GlTextureMagFilter, filter);
        Rlgl.DisableTexture();
        return true;
    }
}
