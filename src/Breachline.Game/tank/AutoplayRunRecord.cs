using Breachline.Game.flow;
using Breachline.Platform.Hosting;

namespace Breachline.Game.tank;

/// <summary>
/// The bot's run statistics: each level's end, counted from the run's counters, with its chapter and
/// level, its kills, shots and simulated seconds, kept as the run's <c>levels</c> record.
/// </summary>
internal sealed class AutoplayRunRecord
{
    private readonly Engine _engine;
    private readonly int _levels;
    private readonly List<LevelOutcome> _outcomes = new();
    private double _levelStartTime, _killsAtStart, _shotsAtStart;
    private double _finishedSeen;

    /// <param name="levels">Levels the run plays; 0 keeps playing.</param>
    public AutoplayRunRecord(Engine engine, int levels)
    {
        _engine = engine;
        _levels = Math.Max(0, levels);
    }

    public IReadOnlyList<LevelOutcome> Outcomes => _outcomes;

    /// <summary>Every level asked for has been played.</summary>
    public bool AllPlayed => _levels > 0 && _outcomes.Count >= _levels;

    /// <summary>Notes the counters as a level starts, so its figures are its own.</summary>
    public void LevelStarted()
    {
        var counters = _engine.GetService<RunCounters>();
        _levelStartTime = _engine.Time.unscaledTime;
        _killsAtStart = counters?.Get("kills") ?? 0;
        _shotsAtStart = counters?.Get("shotsFired") ?? 0;
    }

    // The level that just ended is still the chapter manager's current one.
    private static (string chapter, int level) PlayedLevel()
    {
        var manager = ChapterManager.Instance;
        var info = manager?.CurrentLevelInfo;
        if (info == null) return ("", 0);
        return (manager!.chapterConfig?.GetChapter(info.chapterIndex)?.key ?? "", info.levelIndex + 1);
    }

    /// <summary>Records a level that ended since the last call; true when one did.</summary>
    public bool TrackLevelEnd()
    {
        var counters = _engine.GetService<RunCounters>();
        if (counters == null) return false;
        var finished = counters.Get("levelsCompleted") + counters.Get("levelsFailed");
        if (finished <= _finishedSeen) return false;
        var completed = counters.Get("levelsCompleted") > _outcomes.FindAll(o => o.outcome == "completed").Count;
        var now = _engine.Time.unscaledTime;
        var (chapter, chapterLevel) = PlayedLevel();
        _outcomes.Add(new LevelOutcome(_outcomes.Count + 1, chapter, chapterLevel, completed ? "completed" : "failed",
            counters.Get("kills") - _killsAtStart, counters.Get("shotsFired") - _shotsAtStart, now - _levelStartTime));
        counters.SetRecord("levels", _outcomes);
        _finishedSeen = finished;
        return true;
    }
}
