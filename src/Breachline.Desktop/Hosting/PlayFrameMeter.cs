using Breachline.Game.flow;

namespace Breachline.Desktop.Hosting;

/// <summary>
/// Counts allocation (on every thread) and collections over a run, split into the frames where a
/// level plays and the frames of level loads. A frame counts as play when a level was playing
/// before and after it and had been for a second already, so the warm-up after a load and the frame
/// that ends a level stay out. Call <see cref="BeforeFrame"/> before each engine step and
/// <see cref="Finish"/> after the last one.
/// </summary>
public sealed class PlayFrameMeter
{
    /// <summary>Play right after a load still grows pools and caches; it is left out of the play figures.</summary>
    public const double SettleSeconds = 1.0;

    private long _runStartBytes;
    private int _runStartGen0;
    private bool _started;
    private int _frames;

    private double _playingSince = double.NaN;
    private bool _lastLoading;
    // A play segment takes the exact all-thread count only at its two ends: that count stops every
    // thread, which would cost more than a whole play frame if it were taken every frame.
    private bool _inPlay;
    private long _segmentStartBytes;
    private long _frameThreadBytes;
    private int _frameGen0;
    private long _lastExact;

    private long _playBytes;
    private int _playFrames;
    private int _playGen0;
    private long _loadBytes;
    private int _loads;
    private long _runBytes;
    private int _runGen0;

    /// <summary>True when the coming frame runs in settled play (it counts as a play frame unless it ends the play).</summary>
    public bool IsMeasuringPlay => _inPlay;

    /// <summary>Call before each engine step with whether a level is playing and whether one is loading, as they stand now.</summary>
    public void BeforeFrame(bool levelPlaying, bool loading, double unscaledTime)
    {
        if (!_started)
        {
            _started = true;
            _runStartBytes = GC.GetTotalAllocatedBytes(true);
            _runStartGen0 = GC.CollectionCount(0);
            _lastExact = _runStartBytes;
        }
        else
        {
            CloseFrame(levelPlaying, loading);
        }

        if (!levelPlaying || loading) _playingSince = double.NaN;
        else if (double.IsNaN(_playingSince)) _playingSince = unscaledTime;
        var settled = !double.IsNaN(_playingSince) && unscaledTime - _playingSince >= SettleSeconds;

        if (loading && !_lastLoading) _loads++;
        _lastLoading = loading;
        if (settled && !_inPlay)
        {
            _inPlay = true;
            _segmentStartBytes = _lastExact;
        }
        _frameThreadBytes = GC.GetAllocatedBytesForCurrentThread();
        _frameGen0 = GC.CollectionCount(0);
        _frames++;
    }

    // Settles the frame just run, now that the state after it is known.
    private void CloseFrame(bool levelPlayingAfter, bool loadingAfter)
    {
        var frameThreadBytes = GC.GetAllocatedBytesForCurrentThread() - _frameThreadBytes;
        var frameGen0 = GC.CollectionCount(0) - _frameGen0;
        var loadFrame = _lastLoading || loadingAfter;
        if (_inPlay)
        {
            if (levelPlayingAfter && !loadingAfter)
            {
                _playFrames++;
                _playGen0 += frameGen0;
                return;
            }
            // The frame that ended play is not a play frame: its own work on this thread comes off the segment.
            _inPlay = false;
            var now = GC.GetTotalAllocatedBytes(true);
            // The two counters round differently by a few bytes; a segment that allocated nothing must not count as less.
            _playBytes += Math.Max(0, now - _segmentStartBytes - frameThreadBytes);
            if (loadFrame) _loadBytes += frameThreadBytes;
            _lastExact = now;
            return;
        }
        var exact = GC.GetTotalAllocatedBytes(true);
        if (_lastLoading || loadingAfter) _loadBytes += exact - _lastExact;
        _lastExact = exact;
    }

    /// <summary>Settles the last frame; call right after it, before the run shuts down.</summary>
    public void Finish(bool levelPlaying, bool loading)
    {
        if (!_started) return;
        CloseFrame(levelPlaying, loading);
        var now = GC.GetTotalAllocatedBytes(true);
        if (_inPlay)
        {
            _inPlay = false;
            _playBytes += now - _segmentStartBytes;
        }
        _runBytes = now - _runStartBytes;
        _runGen0 = GC.CollectionCount(0) - _runStartGen0;
    }

    public void WriteTo(RunStats stats)
    {
        stats.allocatedBytesPerFrame = _frames > 0 ? (double)_runBytes / _frames : null;
        stats.gen0Collections = _runGen0;
        stats.playFramesMeasured = _playFrames;
        stats.allocatedBytesPerPlayFrame = _playFrames > 0 ? (double)_playBytes / _playFrames : null;
        stats.gen0CollectionsDuringPlay = _playFrames > 0 ? _playGen0 : null;
        stats.loads = _loads;
        stats.allocatedBytesPerLoad = _loads > 0 ? (double)_loadBytes / _loads : null;
    }

    /// <summary>Whether the game of <paramref name="session"/> has a level playing; false before the game starts.</summary>
    public static bool LevelPlaying(GameSession session) => Manager(session) is { IsLevelPlaying: true };

    /// <summary>Whether the game of <paramref name="session"/> is loading a level or the menu.</summary>
    public static bool Loading(GameSession session) => Manager(session) is { IsLoading: true } || session.Engine.Scenes.IsLoading;

    // The session's own engine, not whichever engine is current on this thread (tests run several).
    private static GameManager? Manager(GameSession session) =>
        session.Game != null && session.Engine.GetService<GameManager>() is { IsDestroyed: false } m ? m : null;
}
