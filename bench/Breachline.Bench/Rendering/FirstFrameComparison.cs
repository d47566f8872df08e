using System.Diagnostics;
using System.Text.Json;
using Raylib_cs;

namespace Breachline.Bench.Rendering;

/// <summary>
/// How long after its start a process shows its first picture: the game's window (to the menu,
/// with a fresh data folder) beside a bare raylib program that opens a window and presents one
/// cleared frame, both launched the same way, alternating, several times in one run. Needs a
/// display: run under xvfb-run.
/// Usage: <c>first-frame [--runs 5]</c>.
/// </summary>
public static class FirstFrameComparison
{
    public static int Run(string[] args)
    {
        var i = Array.IndexOf(args, "--runs");
        var runs = i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var r) && r > 0 ? r : 5;
        var game = typeof(Breachline.Desktop.Program).Assembly.Location;
        var bench = typeof(FirstFrameComparison).Assembly.Location;
        var bare = new List<double>();
        var first = new List<double>();
        var gameFrame = new List<double>();
        for (var n = 0; n < runs; n++)
        {
            if (Launch(bench, ["bare-window"], out var bareOut) != 0) return 1;
            bare.Add(double.Parse(bareOut.Trim(), System.Globalization.CultureInfo.InvariantCulture));
            var dir = Directory.CreateTempSubdirectory("bl-first-").FullName;
            try
            {
                var stats = Path.Combine(dir, "s.json");
                if (Launch(game, ["--frames", "1", "--stats", stats, "--data-dir", Path.Combine(dir, "data")], out _) != 0) return 1;
                using var doc = JsonDocument.Parse(File.ReadAllText(stats));
                first.Add(doc.RootElement.GetProperty("firstFrameMs").GetDouble());
                gameFrame.Add(doc.RootElement.GetProperty("firstGameFrameMs").GetDouble());
            }
            finally
            {
                Directory.Delete(dir, true);
            }
        }
        bare.Sort();
        first.Sort();
        gameFrame.Sort();
        var mid = runs / 2;
        Console.WriteLine($"cores {Environment.ProcessorCount}, {runs} launches each (ms from process start; min / median / max)");
        Console.WriteLine($"bare window, first frame      : {bare[0]:F0} / {bare[mid]:F0} / {bare[^1]:F0}");
        Console.WriteLine($"game, first presented frame   : {first[0]:F0} / {first[mid]:F0} / {first[^1]:F0}  ratio to bare (medians) {first[mid] / bare[mid]:F2}");
        Console.WriteLine($"game, first game frame (menu) : {gameFrame[0]:F0} / {gameFrame[mid]:F0} / {gameFrame[^1]:F0}  ratio to bare (medians) {gameFrame[mid] / bare[mid]:F2}");
        return 0;
    }

    /// <summary>The bare side: a window and one cleared frame, timed from process start.</summary>
    public static int BareWindow()
    {
        var start = Process.GetCurrentProcess().StartTime.ToUniversalTime();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1280, 720, "bare");
        if (!Raylib.IsWindowReady()) return 1;
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        Raylib.EndDrawing();
        var ms = (DateTime.UtcNow - start).TotalMilliseconds;
        Raylib.CloseWindow();
        Console.WriteLine(ms.ToString("F1", System.Globalization.CultureInfo.InvariantCulture));
        return 0;
    }

    private static int Launch(string dll, string[] args, out string stdout)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add(dll);
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        var err = p.StandardError.ReadToEndAsync();
        stdout = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) Console.Error.WriteLine($"{Path.GetFileName(dll)} exited {p.ExitCode}: {err.Result}");
        return p.ExitCode;
    }
}
