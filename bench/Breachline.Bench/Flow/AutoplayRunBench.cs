using System.Diagnostics;
using System.Globalization;
using Breachline.Desktop.Hosting;
using Breachline.Platform.Audio;
using Breachline.Platform.Hosting;
using Breachline.Platform.UI;

namespace Breachline.Bench.Flow;

/// <summary>
/// The bot plays the first levels headless, as <c>--headless --autoplay --levels N --seed S</c>
/// does, and the run is reported as × real time, milliseconds per play frame by stage and bytes
/// per play frame. Each run is its own process, so every one pays start-up and the JIT's warm-up as
/// a player's run does. Usage: <c>autoplay [--levels 7] [--seed 1] [--runs 3]</c>.
/// </summary>
public static class AutoplayRunBench
{
    // Stage columns: the engine's stages, with the UI and audio modules' hooks taken out of the stage they ran in.
    private static readonly string[] Columns = ["xReal", "playMs", "physics", "ui", "routines", "animation", "audio", "components", "other", "bytesPerPlayFrame", "gen0DuringPlay"];
    private static readonly string[] Outcomes = ["levelsCompleted", "kills", "shotsFired", "moneyEarned", "moneySpent"];

    public static int Run(string[] args)
    {
        var levels = Arg(args, "--levels", 7);
        var seed = Arg(args, "--seed", 1);
        var runs = Arg(args, "--runs", 3);
        if (args.Contains("--child")) return Child(levels, seed);

        var rows = new List<Dictionary<string, double>>();
        for (var r = 0; r < runs; r++)
        {
            var psi = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, UseShellExecute = false };
            // Started as "dotnet Breachline.Bench.dll", the child needs the assembly named again.
            if (Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet") psi.ArgumentList.Add(typeof(AutoplayRunBench).Assembly.Location);
            foreach (var a in new[] { "autoplay", "--child", "--levels", Str(levels), "--seed", Str(seed) }) psi.ArgumentList.Add(a);
            using var child = Process.Start(psi)!;
            var line = child.StandardOutput.ReadToEnd().Trim();
            child.WaitForExit();
            if (child.ExitCode != 0) { Console.Error.WriteLine($"run {r + 1} failed ({child.ExitCode}): {line}"); return 1; }
            var row = new Dictionary<string, double>();
            foreach (var pair in line.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                var kv = pair.Split('=');
                row[kv[0]] = double.Parse(kv[1], CultureInfo.InvariantCulture);
            }
            rows.Add(row);
            Console.WriteLine($"run {r + 1}: {line}");
        }
        Console.WriteLine($"autoplay, {levels} levels, seed {seed}, {runs} runs (ms are per play frame)");
        Console.WriteLine($"{"",-18} {"min",12} {"median",12} {"max",12}");
        var stageBytes = rows[0].Keys.Where(k => k.StartsWith("bytes", StringComparison.Ordinal) && !Columns.Contains(k) && rows.All(r => r.ContainsKey(k)));
        foreach (var c in Columns.Concat(stageBytes))
        {
            var v = rows.Select(x => x[c]).Order().ToArray();
            Console.WriteLine($"{c,-18} {Fmt(v[0]),12} {Fmt(v[v.Length / 2]),12} {Fmt(v[^1]),12}");
        }
        // The same seed must play the same game in every run.
        foreach (var o in Outcomes)
        {
            var distinct = rows.Select(x => x[o]).Distinct().ToArray();
            Console.WriteLine($"{o,-18} {string.Join(" / ", distinct.Select(d => d.ToString("0.##", CultureInfo.InvariantCulture)))}{(distinct.Length > 1 ? "  (runs differ!)" : "")}");
            if (distinct.Length > 1) return 1;
        }
        return 0;
    }

    private static int Child(int levels, int seed)
    {
        using var run = new BotRun(levels, seed);
        if (!run.Started) return 1;
        var session = run.Session;
        var timings = new FrameTimings();
        var code = HeadlessHost.Run(run.Options, session, Console.Error, timings);
        var s = session.Stats!;
        double PerFrame(double ms) => timings.Frames > 0 ? ms / timings.Frames : double.NaN;
        var ui = timings.ModuleMilliseconds<UiSystem>();
        var audio = timings.ModuleMilliseconds<AudioSystem>();
        var total = 0.0;
        for (var p = 0; p < FrameTimings.PhaseCount; p++) total += timings.Milliseconds((FramePhase)p);
        var physics = timings.Milliseconds(FramePhase.Physics);
        var routines = timings.Milliseconds(FramePhase.Routines);
        var animation = timings.Milliseconds(FramePhase.Animation);
        var components = timings.Milliseconds(FramePhase.Components);
        var values = new Dictionary<string, double>
        {
            ["xReal"] = s.simulatedSeconds / s.wallSeconds,
            ["playMs"] = PerFrame(total),
            ["physics"] = PerFrame(physics),
            ["ui"] = PerFrame(ui),
            ["routines"] = PerFrame(routines),
            ["animation"] = PerFrame(animation),
            ["audio"] = PerFrame(audio),
            ["components"] = PerFrame(components),
            ["other"] = PerFrame(total - physics - ui - routines - animation - audio - components),
            ["bytesPerPlayFrame"] = s.allocatedBytesPerPlayFrame ?? double.NaN,
            ["gen0DuringPlay"] = s.gen0CollectionsDuringPlay ?? double.NaN,
        };
        // Where the engine's own thread allocates in play, stage by stage (the audio thread is not in these).
        for (var p = 0; p < FrameTimings.PhaseCount; p++)
        {
            var phase = (FramePhase)p;
            if (timings.AllocatedBytes(phase) > 0) values["bytes" + phase] = PerFrame(timings.AllocatedBytes(phase));
        }
        foreach (var o in Outcomes) values[o] = session.Counters.Get(o);
        Console.WriteLine(string.Join(' ', values.Select(kv => kv.Key + "=" + kv.Value.ToString("R", CultureInfo.InvariantCulture))));
        return code;
    }

    private static string Fmt(double v) => v.ToString(Math.Abs(v) >= 100 ? "0.0" : "0.0000", CultureInfo.InvariantCulture);
    private static string Str(int v) => v.ToString(CultureInfo.InvariantCulture);

    private static int Arg(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? int.Parse(args[i + 1], CultureInfo.InvariantCulture) : fallback;
    }
}
