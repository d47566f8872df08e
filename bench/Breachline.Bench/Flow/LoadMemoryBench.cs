using System.Globalization;
using Breachline.Desktop.Hosting;

namespace Breachline.Bench.Flow;

/// <summary>
/// Memory over a long bot run: at the start of every load, after a full collection, the live heap and
/// the process's resident memory, with the levels finished so far. Flat memory means the figures at
/// thirty levels stay close to those at three. With <c>--no-collect</c> nothing is forced: the heap
/// column is then what the collector holds as it left it, and RSS is what the player's machine sees.
/// The LOH column is what went to the large-object heap since the load before (the runtime's
/// allocation samples, one per ~100 kB, so it reads to about a tenth of a megabyte).
/// Usage: <c>memory [--levels 30] [--seed 1] [--no-collect]</c>.
/// </summary>
public static class LoadMemoryBench
{
    public static int Run(string[] args)
    {
        var levels = Arg(args, "--levels", 30);
        var seed = Arg(args, "--seed", 1);
        var collect = !args.Contains("--no-collect");
        using var run = new BotRun(levels, seed);
        if (!run.Started) return 1;
        var session = run.Session;
        var options = run.Options;
        var engine = session.Engine;
        var frameCap = (int)Math.Ceiling(3600 * 2 * options.FrameRate);
        var wasLoading = false;
        var loads = 0;
        using var large = new LargeObjectAllocations();
        long lastLarge = 0;
        Console.WriteLine($"{"load",5} {"levels done",12} {(collect ? "live MB" : "heap MB"),9} {"RSS MB",8} {"allocated MB",13} {"LOH MB",8}");
        for (var i = 0; i < frameCap && !session.QuitRequested; i++)
        {
            var loading = PlayFrameMeter.Loading(session);
            if (loading && !wasLoading)
            {
                loads++;
                if (collect)
                {
                    GC.Collect();
                    GC.WaitForPendingFinalizers();
                    GC.Collect();
                }
                var heap = collect ? GC.GetTotalMemory(false) : GC.GetGCMemoryInfo().HeapSizeBytes;
                var done = session.Counters.Get("levelsCompleted") + session.Counters.Get("levelsFailed");
                var largeNow = large.Bytes;
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{loads,5} {done,12} {heap / 1048576.0,9:0.0} {Environment.WorkingSet / 1048576.0,8:0.0} {GC.GetTotalAllocatedBytes(true) / 1048576.0,13:0.0} {(largeNow - lastLarge) / 1048576.0,8:0.0}"));
                lastLarge = largeNow;
            }
            wasLoading = loading;
            engine.Step(options.FrameDelta);
        }
        return 0;
    }

    private static int Arg(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? int.Parse(args[i + 1], CultureInfo.InvariantCulture) : fallback;
    }
}
