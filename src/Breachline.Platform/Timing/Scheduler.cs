using Breachline.Platform.Hosting;
using Breachline.Platform.Objects;

namespace Breachline.Platform.Timing;

/// <summary>
/// Delayed calls in game or real time. A call bound to an owner is dropped when the owner is
/// destroyed. A delay of 0 (or a negative or NaN delay, which counts as 0) runs on the next frame,
/// never inside the frame that asked for it. <see cref="Post"/> hands back no handle, so its entries
/// are reused and a call posted in play allocates nothing.
/// </summary>
public sealed class Scheduler
{
    private readonly Engine _engine;
    private readonly List<DelayedCall> _calls = new(64);
    private readonly Stack<DelayedCall> _spare = new(64);
    private static readonly Action<object?> RunAction = static s => ((Action)s!)();

    // Made with the scheduler: calls posted in a fight then come from spares, not from the heap.
    private const int SpareCalls = 32;

    internal Scheduler(Engine engine)
    {
        _engine = engine;
        for (var i = 0; i < SpareCalls; i++) _spare.Push(new DelayedCall());
    }

    public int PendingCount => _calls.Count;

    public DelayedCall Delay(float seconds, Action action, bool unscaled = false, EngineObject? owner = null) =>
        Delay(seconds, RunAction, action, unscaled, owner, null);

    /// <summary>Allocation-free form: a static callback and its state.</summary>
    public DelayedCall Delay(float seconds, Action<object?> action, object? state, bool unscaled, EngineObject? owner, string? tag)
    {
        ArgumentNullException.ThrowIfNull(action);
        var call = new DelayedCall();
        Schedule(call, seconds, action, state, unscaled, owner, tag);
        return call;
    }

    /// <summary>As <see cref="Delay(float, Action, bool, EngineObject?)"/>, without a handle: see <see cref="Post(float, Action{object?}, object?, bool, EngineObject?, string?)"/>.</summary>
    public void Post(float seconds, Action action, bool unscaled = false, EngineObject? owner = null) =>
        Post(seconds, RunAction, action, unscaled, owner, null);

    /// <summary>As <see cref="Delay(float, Action{object?}, object?, bool, EngineObject?, string?)"/>, for a call
    /// nobody needs to cancel by hand (the owner and tag still cancel it): no handle, and no allocation.</summary>
    public void Post(float seconds, Action<object?> action, object? state, bool unscaled, EngineObject? owner, string? tag)
    {
        ArgumentNullException.ThrowIfNull(action);
        var call = _spare.Count > 0 ? _spare.Pop() : new DelayedCall();
        call.recycled = true;
        Schedule(call, seconds, action, state, unscaled, owner, tag);
    }

    private void Schedule(DelayedCall call, float seconds, Action<object?> action, object? state, bool unscaled, EngineObject? owner, string? tag)
    {
        if (!float.IsFinite(seconds) || seconds < 0f) seconds = float.IsPositiveInfinity(seconds) ? float.PositiveInfinity : 0f;
        var t = _engine.Time;
        call.action = action;
        call.state = state;
        call.owner = owner;
        call.tag = tag;
        call.unscaled = unscaled;
        call.fromFrame = t.frameCount;
        call.dueAt = (unscaled ? t.unscaledTime : t.time) + seconds;
        _calls.Add(call);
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
        {
            var c = _calls[i];
            if (c.action != null) _calls[w++] = c;
            else if (c.recycled)
            {
                c.tag = null;
                _spare.Push(c);
            }
        }
        if (w < _calls.Count) _calls.RemoveRange(w, _calls.Count - w);
    }
}
