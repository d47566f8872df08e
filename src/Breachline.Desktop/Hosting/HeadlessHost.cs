using System.Diagnostics;
using Breachline.Platform.Hosting;

namespace Breachline.Desktop.Hosting;

/// <summary>
/// Runs the real game loop without a window: a fixed simulated frame of 1/60 s, as fast as the
/// machine allows. Tests, CI and bots drive the game through this.
/// </summary>
public sealed class HeadlessHost
{
    public const float FrameDelta = 1f / 60f;

    public static int Run(HostOptions options, GameSession session)
    {
        var engine = session.Engine;
        // A bot asked for a number of levels plays until it has them (an hour of game time at most).
        var frames = options.Frames ?? (options.Autoplay && options.Levels > 0 ? 60 * 60 * 60 : 600);
        var half = frames / 2;
        var wall = Stopwatch.StartNew();
        long allocAtHalf = 0;
        var gen0AtHalf = 0;
        var framesRun = 0;
        for (var i = 0; i < frames && !engine.QuitRequested; i++)
        {
            if (i == half)
            {
                allocAtHalf = GC.GetAllocatedBytesForCurrentThread();
                gen0AtHalf = GC.CollectionCount(0);
            }
            engine.Step(FrameDelta);
            framesRun++;
        }
        var secondHalfFrames = Math.Max(1, framesRun - half);
        var alloc = framesRun > half ? GC.GetAllocatedBytesForCurrentThread() - allocAtHalf : 0;
        var gen0 = framesRun > half ? GC.CollectionCount(0) - gen0AtHalf : 0;
        var simulated = engine.Time.unscaledTime;
        session.Shutdown();
        wall.Stop();
        session.Stats = new RunStats
        {
            frames = framesRun,
            simulatedSeconds = simulated,
            wallSeconds = wall.Elapsed.TotalSeconds,
            allocatedBytesPerFrame = (double)alloc / secondHalfFrames,
            gen0Collections = gen0,
            exceptions = engine.ExceptionCount,
        };
        return 0;
    }
}
