using System.Runtime.InteropServices;

namespace Breachline.Desktop.Rendering;

/// <summary>
/// Entry points of the system's GL library that raylib does not pass through. Only GL 1.1
/// functions are looked up here: the library exports those by name on Linux and Windows, so no
/// context-specific loader is needed.
/// </summary>
internal static class GlEntry
{
    private static readonly IntPtr Library = Open();

    /// <summary>The function's address, or zero where the library or the function is missing.</summary>
    public static IntPtr Find(string name) =>
        Library != IntPtr.Zero && NativeLibrary.TryGetExport(Library, name, out var fn) ? fn : IntPtr.Zero;

    private static IntPtr Open()
    {
        var name = OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD() ? "libGL.so.1" : OperatingSystem.IsWindows() ? "opengl32.dll" : null;
        return name != null && NativeLibrary.TryLoad(name, out var lib) ? lib : IntPtr.Zero;
    }
}
