using Breachline.Platform.Hosting;
using Breachline.Platform.Objects;

namespace Breachline.Platform.Timing;

/// <summary>
/// Delayed calls in game or real time. A call bound to an owner is dropped when the owner is
/// destroyed. A delay of 0 (or a negative or NaN delay, which counts as 0) runs on the next frame,
/// never inside the frame that asked for it.
/// </summary>
public sealed class Scheduler
{
    private readonly Engine _engine;
    private readonly List<DelayedCall> _calls = new(64);
    private static readonly Action<object?> RunAction = static s => ((Action)s!)();

    internal Scheduler(Engine engine) => _engine = engine;

    public int PendingCount => _calls.Count;

    public DelayedCall Delay(float seconds, Action action, bool unscaled = false, EngineObject? owner = null) =>
        Delay(seconds, RunAction, action, unscaled, owner, null);

    /// <summary>Allocation-free form: a static callback and its state.</summary>
    public DelayedCall Delay(float seconds, Action<object?> action, object? state, bool unscaled, EngineObject? owner, string? tag)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (!float.IsFinite(seconds) || seconds < 0f) seconds = float.IsPositiveInfinity(seconds) ? float.PositiveInfinity : 0f;
        var t = _engine.Time;
        var call = new DelayedCall
        {
            action = action,
            state = state,
            owner = owner,
            tag = tag,
            unscaled = unscaled,
            fromFrame = t.frameCount,
            dueAt = (unscaled ? t.unscaledTime : t.time) + seconds,
        };
        _calls.Add(call);
        return call;
    }

    public void CancelByOwner(EngineObject owner)
    {
        foreach (var c in _calls)
            if (c.owner == owner) c.Cancel();
    }

    public void CancelByTag(EngineObject owner, string tag)
    {
        foreach (var c in _calls)
            if (c.owner == owner && c.tag == tag) c.Cancel();
    }

    public bool HasPending(EngineObject owner, string tag)
    {
        foreach (var c in _calls)
            if (c.action != null && c.owner == owner && c.tag == tag) return true;
        return false;
    }

    internal void RunFrame()
    {
        var t = _engine.Time;
        var n = _calls.Count;
        for (var i = 0; i < n; i++)
        {
            var c = _calls[i];
            if (c.action == null || t.frameCount <= c.fromFrame) continue;
            if ((c.unscaled ? t.unscaledTime : t.time) < c.dueAt) continue;
            if (c.owner != null && c.owner.IsDestroyed)
            {
                c.Cancel();
                continue;
            }
            var action = c.action;
            var state = c.state;
            c.Cancel();
            try { action(state); }
            catch (Exception e)
            {
                _engine.ExceptionCount++;
                _engine.Log.Error($"{e.GetType().Name} in a delayed call{(c.tag != null ? " '" + c.tag + "'" : "")}: {e.Message}", e);
            }
        }
        var w = 0;
        for (var i = 0; i < _calls.Count; i++)
            if (_calls[i].action != null) _calls[w++] = _calls[i];
        if (w < _calls.Count) _calls.RemoveRange(w, _calls.Count - w);
    }
}
