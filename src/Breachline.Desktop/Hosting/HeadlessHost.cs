using System.Diagnostics;
using Breachline.Platform.Hosting;

namespace Breachline.Desktop.Hosting;

/// <summary>
/// Runs the real game loop without a window: a fixed simulated frame (1/60 s unless --frame-rate says otherwise), as fast as the
/// machine allows. Tests, CI and bots drive the game through this.
/// </summary>
public sealed class HeadlessHost
{
    /// <summary>The frame of a run that names no --frame-rate.</summary>
    public const float FrameDelta = (float)(1.0 / HostOptions.DefaultFrameRate);

    /// <param name="playTimings">When given, the engine times its stages here over the frames counted as play.</param>
    public static int Run(HostOptions options, GameSession session, TextWriter stderr, FrameTimings? playTimings = null)
    {
        var engine = session.Engine;
        // A bot asked for a number of levels plays until it has them (an hour of game time at most).
        var frames = options.Frames ?? (options.Autoplay && options.Levels > 0 ? (int)Math.Ceiling(3600 * options.FrameRate) : 600);
        var delta = options.FrameDelta;
        var wall = Stopwatch.StartNew();
        var meter = new PlayFrameMeter();
        var framesRun = 0;
        for (var i = 0; i < frames && !session.QuitRequested; i++)
        {
            meter.BeforeFrame(PlayFrameMeter.LevelPlaying(session), PlayFrameMeter.Loading(session), engine.Time.unscaledTime);
            if (playTimings != null) engine.Timings = meter.IsMeasuringPlay ? playTimings : null;
            engine.Step(delta);
            framesRun++;
        }
        engine.Timings = null;
        meter.Finish(PlayFrameMeter.LevelPlaying(session), PlayFrameMeter.Loading(session));
        var stats = new RunStats { frames = framesRun, simulatedSeconds = engine.Time.unscaledTime };
        meter.WriteTo(stats);
        session.Shutdown();
        wall.Stop();
        stats.wallSeconds = wall.Elapsed.TotalSeconds;
        stats.exceptions = engine.ExceptionCount;
        session.Stats = stats;
        return LastSaveReport.Failed(session, stderr) ? 1 : 0;
    }
}
