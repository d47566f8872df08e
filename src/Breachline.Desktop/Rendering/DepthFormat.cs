using Raylib_cs;

namespace Breachline.Desktop.Rendering;

/// <summary>
/// Gives a depth texture 16-bit texels where the system's GL library can be asked directly: raylib
/// lets the driver choose, and software GL then keeps 32 bits a texel, twice the memory every
/// shadow pass writes and every shadow lookup reads. Sixteen bits resolve a few millimetres over
/// the sun's whole depth range, far finer than the shadow bias.
/// </summary>
internal static unsafe class DepthFormat
{
    private const int GlTexture2D = 0x0DE1;
    private const int GlDepthComponent = 0x1902;
    private const int GlDepthComponent16 = 0x81A5;
    private const int GlUnsignedShort = 0x1403;

    private static readonly delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void> TexImage2D =
        (delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void>)GlEntry.Find("glTexImage2D");

    /// <summary>Reallocates depth texture <paramref name="id"/> at 16 bits; false (the texture as it was) where that cannot be asked for.</summary>
    public static bool MakeSixteenBit(uint id, int size)
    {
        if (TexImage2D == null) return false;
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(id);
        TexImage2D(GlTexture2D, 0, GlDepthComponent16, size, size, 0, GlDepthComponent, GlUnsignedShort, null);
        Rlgl.DisableTexture();
        return true;
    }
}
