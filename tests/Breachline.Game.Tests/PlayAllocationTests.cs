using System.Text;
using Breachline.Desktop.Hosting;
using Breachline.Platform.Hosting;

namespace Breachline.Game.Tests;

/// <summary>
/// The bot plays real levels headless, as <c>--headless --autoplay --levels N</c> does, and a level
/// that plays should build nothing: fights, sounds and effects run on what the load made. A failure
/// names the engine stages that allocated, to point at the code that did.
/// </summary>
[Collection(nameof(PlayFrameMeterCollection))]
public class PlayAllocationTests
{
    // What is left is a handful of first uses per process (a car roof's shapes rebuilt for its body when
    // it is thrown, a few types touched first in a fight), a tenth of a byte a frame from the command line.
    // Here it reads 0.7-4.3 B: the test host's other tests, run beside these in the same process, leave the
    // physics engine's per-thread lists and the runtime's caches in another state. The ceiling keeps room for
    // that; any object allocated every frame (24 B at the least) still breaks it.
    private const double RemainingBytesPerPlayFrame = 16;

    [Theory]
    [InlineData(3, 1)]
    [InlineData(2, 7)]
    public void Levels_played_by_the_bot_allocate_no_more_than_what_is_left_per_play_frame(int levels, int seed)
    {
        var data = Directory.CreateTempSubdirectory("bl-alloc-");
        try
        {
            var options = new HostOptions { Headless = true, Autoplay = true, Levels = levels, Seed = seed, DataDir = data.FullName };
            var session = new GameSession(options);
            session.Log.WriteToStderr = false;
            RunStats stats;
            var timings = new FrameTimings();
            try
            {
                Assert.True(session.StartGame(null, null, TextWriter.Null));
                Assert.Equal(0, HeadlessHost.Run(options, session, TextWriter.Null, timings));
                stats = session.Stats!;
                Assert.Equal(levels, session.Counters.Get("levelsCompleted") + session.Counters.Get("levelsFailed"));
            }
            finally
            {
                session.Close();
            }

            Assert.True(stats.playFramesMeasured > 1000, $"only {stats.playFramesMeasured} play frames");
            Assert.True(stats.allocatedBytesPerPlayFrame <= RemainingBytesPerPlayFrame, $"{stats.allocatedBytesPerPlayFrame} B per play frame; {ByStage(timings)}");
            Assert.Equal(0, stats.gen0CollectionsDuringPlay);
        }
        finally
        {
            data.Delete(true);
        }
    }

    private static string ByStage(FrameTimings timings)
    {
        var text = new StringBuilder("on the engine thread by stage:");
        for (var p = 0; p < FrameTimings.PhaseCount; p++)
        {
            var bytes = timings.AllocatedBytes((FramePhase)p);
            if (bytes > 0) text.Append(' ').Append((FramePhase)p).Append(' ').Append(bytes).Append(" B,");
        }
        return text.ToString().TrimEnd(',');
    }
}
