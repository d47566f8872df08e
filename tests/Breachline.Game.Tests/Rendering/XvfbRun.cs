using System.Diagnostics;
using Breachline.Desktop;

namespace Breachline.Game.Tests.Rendering;

/// <summary>Runs the game's executable under a virtual X display.</summary>
internal static class XvfbRun
{
    public static readonly string? Path = Find();

    /// <summary>Runs the game with <paramref name="args"/>; returns the exit code and what it printed.</summary>
    public static (int code, string output) Game(params string[] args)
    {
        var start = new ProcessStartInfo(Path!)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in (string[])["-a", "-s", "-screen 0 1920x1080x24", "dotnet", typeof(Program).Assembly.Location, .. args])
            start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            p.Kill(entireProcessTree: true);
            return (-1, "timed out");
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    private static string? Find()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(System.IO.Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            var candidate = System.IO.Path.Combine(dir, "xvfb-run");
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}
