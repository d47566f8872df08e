using Breachline.Desktop.Hosting;

namespace Breachline.Game.Tests;

[Collection(nameof(PlayFrameMeterCollection))]
public class PlayFrameMeterTests
{
    private const double Frame = 1.0 / 60;

    // Keeps the allocations below from being optimised away.
    private static object? _sink;

    [Fact]
    public void Play_figures_leave_out_loads_the_settling_second_and_the_frame_that_ends_play()
    {
        var meter = new PlayFrameMeter();
        var t = 0.0;
        void Run(int frames, bool playing, bool loading, int bytesPerFrame)
        {
            for (var i = 0; i < frames; i++)
            {
                meter.BeforeFrame(playing, loading, t);
                if (bytesPerFrame > 0) _sink = new byte[bytesPerFrame];
                t += Frame;
            }
        }

        Run(3, playing: false, loading: true, bytesPerFrame: 1 << 20);
        // The first second of play warms up: it allocates, and must not count.
        Run(60, playing: true, loading: false, bytesPerFrame: 100_000);
        Run(120, playing: true, loading: false, bytesPerFrame: 0);
        // This frame's work ends the level (a result screen is built): it is not a play frame.
        meter.BeforeFrame(true, false, t);
        _sink = new byte[10 << 20];
        t += Frame;
        Run(2, playing: false, loading: true, bytesPerFrame: 1 << 20);
        meter.Finish(false, false);
        var stats = new RunStats();
        meter.WriteTo(stats);

        Assert.Equal(120, stats.playFramesMeasured);
        Assert.Equal(2, stats.loads);
        Assert.InRange(stats.allocatedBytesPerLoad!.Value, 1 << 20, 1 << 23);
        // Counting the settling second would give about 50 kB a frame, the ending frame over 80 kB.
        Assert.InRange(stats.allocatedBytesPerPlayFrame!.Value, 0, 20_000);
        Assert.InRange(stats.allocatedBytesPerFrame!.Value, (10 << 20) / 186.0, double.MaxValue);
        Assert.NotNull(stats.gen0CollectionsDuringPlay);
        _sink = null;
    }

    [Fact]
    public void A_run_with_no_settled_play_reports_null_play_figures()
    {
        var meter = new PlayFrameMeter();
        for (var i = 0; i < 50; i++) meter.BeforeFrame(true, false, i * Frame);
        meter.Finish(true, false);
        var stats = new RunStats();
        meter.WriteTo(stats);
        Assert.Equal(0, stats.playFramesMeasured);
        Assert.Null(stats.allocatedBytesPerPlayFrame);
        Assert.Null(stats.gen0CollectionsDuringPlay);
        Assert.Null(stats.allocatedBytesPerLoad);
        Assert.NotNull(stats.allocatedBytesPerFrame);
    }
}
