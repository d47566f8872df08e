using System.Runtime.InteropServices;

namespace Breachline.Desktop.Rendering;

/// <summary>
/// Turns on depth comparison with linear filtering for a depth texture, so one shadow lookup in the
/// shader returns the bilinear blend of four texel tests. raylib does not offer that texture state,
/// so the two GL 1.1 calls it needs are taken from the system's GL library; where it cannot be
/// found the renderer keeps its four-tap filter.
/// </summary>
internal static unsafe class ShadowCompare
{
    private const uint Texture2D = 0x0DE1;
    private const uint TextureMinFilter = 0x2801, TextureMagFilter = 0x2800, Linear = 0x2601;
    private const uint CompareMode = 0x884C, CompareRefToTexture = 0x884E, CompareFunc = 0x884D, LessOrEqual = 0x0203;

    private static readonly string[] Libraries = ["libGL.so.1", "libGL.so", "opengl32.dll", "/System/Library/Frameworks/OpenGL.framework/OpenGL"];

    /// <summary>False when the GL library or its calls could not be found; the texture is then left as it was.</summary>
    public static bool TryEnable(uint textureId)
    {
        if (!TryResolve(out var bind, out var parameter)) return false;
        bind(Texture2D, textureId);
        parameter(Texture2D, CompareMode, (int)CompareRefToTexture);
        parameter(Texture2D, CompareFunc, (int)LessOrEqual);
        parameter(Texture2D, TextureMinFilter, (int)Linear);
        parameter(Texture2D, TextureMagFilter, (int)Linear);
        bind(Texture2D, 0);
        return true;
    }

    private static bool TryResolve(out delegate* unmanaged<uint, uint, void> bind, out delegate* unmanaged<uint, uint, int, void> parameter)
    {
        bind = null;
        parameter = null;
        foreach (var name in Libraries)
        {
            if (!NativeLibrary.TryLoad(name, out var lib)) continue;
            if (NativeLibrary.TryGetExport(lib, "glBindTexture", out var b) && NativeLibrary.TryGetExport(lib, "glTexParameteri", out var p))
            {
                bind = (delegate* unmanaged<uint, uint, void>)b;
                parameter = (delegate* unmanaged<uint, uint, int, void>)p;
                return true;
            }
        }
        return false;
    }
}
