using System.Runtime.InteropServices;

namespace Breachline.Desktop.Hosting;

/// <summary>
/// Asks the X server whether it answers before the window library tries: without a display that
/// library dies inside native code (a segfault), so the question has to be asked first.
/// </summary>
public static partial class DisplayProbe
{
    public const string Advice = "run with --headless to play without a window, or start it from a desktop session";

    /// <summary>Null when a window can be opened here; otherwise one line saying why not.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
            return $"Breachline needs a display for its window, and DISPLAY is not set: {Advice}.";
        IntPtr connection;
        try
        {
            connection = XOpenDisplay(IntPtr.Zero);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No X library to ask: the window library cannot use X either, so this is as good as no answer.
            return $"Breachline needs a display for its window, and the X library to reach DISPLAY {display} is missing: {Advice}.";
        }
        if (connection == IntPtr.Zero)
            return $"Breachline needs a display for its window, and DISPLAY {display} does not answer: {Advice}.";
        _ = XCloseDisplay(connection);
        return null;
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
