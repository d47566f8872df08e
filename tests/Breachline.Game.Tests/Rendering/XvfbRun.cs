using System.Diagnostics;
using System.Globalization;

namespace Breachline.Game.Tests.Rendering;

/// <summary>
/// Runs the game's executable on a virtual X server of its own. The server is started here rather
/// than through xvfb-run: it picks a free display itself (no race with other runs on the machine),
/// and the exit code is the game's, not the wrapper's, whose clean-up can fail on a busy machine.
/// </summary>
internal static class XvfbRun
{
    public static readonly string? Path = Find("Xvfb");

    private static readonly TimeSpan Patience = TimeSpan.FromMinutes(2);
    private const int SigTerm = 15;

    /// <summary>Runs the game with <paramref name="args"/>; returns its exit code and everything it printed.</summary>
    public static (int code, string output) Game(params string[] args)
    {
        using var server = StartServer(out var display, out var failure);
        if (server == null) return (-1, failure);
        try
        {
            var (exited, code, stdout, stderr) = GameProcess.Run(start => start.Environment["DISPLAY"] = display, Patience, args);
            return exited ? (code, stdout + stderr) : (-1, $"timed out after {Patience.TotalSeconds} s\n{stdout}{stderr}");
        }
        finally
        {
            Stop(server);
        }
    }

    /// <summary>Starts a server on a display it chooses and waits until it takes connections.</summary>
    private static Process? StartServer(out string display, out string failure)
    {
        display = failure = "";
        var start = new ProcessStartInfo(Path!)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        // -displayfd writes the display number once the server is ready for clients.
        foreach (var a in (string[])["-displayfd", "1", "-screen", "0", "1920x1080x24", "-nolisten", "tcp"])
            start.ArgumentList.Add(a);
        var server = Process.Start(start)!;
        var stderr = server.StandardError.ReadToEndAsync();
        var line = server.StandardOutput.ReadLineAsync();
        if (line.Wait(Patience) && int.TryParse(line.Result, NumberStyles.None, CultureInfo.InvariantCulture, out var number))
        {
            display = ":" + number.ToString(CultureInfo.InvariantCulture);
            return server;
        }
        Stop(server);
        failure = $"the X server did not start: {stderr.Result}";
        server.Dispose();
        return null;
    }

    // A terminated server removes its lock file and socket; a killed one leaves them behind.
    private static void Stop(Process server)
    {
        if (!server.HasExited) _ = GameProcess.Signal(server.Id, SigTerm);
        if (!server.WaitForExit(TimeSpan.FromSeconds(10))) server.Kill();
        server.WaitForExit();
    }

    private static string? Find(string program)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(System.IO.Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            var candidate = System.IO.Path.Combine(dir, program);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}
