using System.Collections;
using Breachline.Platform.Hosting;
using Breachline.Platform.Objects;

namespace Breachline.Platform.Timing;

/// <summary>
/// Runs timed routines: C# iterators that yield waits. A routine runs at once up to its first wait
/// when started; after that it is resumed in the routines phase of the frame (end-of-frame waits
/// resume after drawing). What a routine may yield:
/// <list type="bullet">
/// <item>null (or anything unrecognised): the next frame;</item>
/// <item><see cref="WaitForSeconds"/> / <see cref="WaitForRealSeconds"/>: game / real seconds, never sooner than the next frame;</item>
/// <item><see cref="WaitUntil"/>, <see cref="WaitWhile"/>: a condition checked once per frame;</item>
/// <item>a <see cref="Routine"/> or an <see cref="IEnumerator"/> (started as a child): until it finishes;</item>
/// <item>an <see cref="IAsyncOperation"/>: until it is done;</item>
/// <item><see cref="WaitForEndOfFrame"/>: after this frame is drawn.</item>
/// </list>
/// A routine that throws is logged with its owner's name and stopped; other routines go on.
/// </summary>
public sealed class RoutineRunner
{
    private readonly Engine _engine;
    private readonly List<Routine> _running = new(256);
    private readonly List<Routine> _endOfFrame = new(16);
    private bool _endOfFramePass;

    /// <summary>True while end-of-frame waits are being resumed.</summary>
    public bool InEndOfFramePass => _endOfFramePass;

    internal RoutineRunner(Engine engine) => _engine = engine;

    public int Count => _running.Count;

    /// <summary>Starts <paramref name="routine"/>, bound to <paramref name="owner"/>'s life if given.
    /// A null routine, or an owner that is destroyed or inactive, gives a finished handle.</summary>
    public Routine Start(IEnumerator? routine, Component? owner = null)
    {
        if (routine == null) return Routine.Finished;
        if (owner != null && (owner.IsDestroyed || !owner.GameObject.ActiveInHierarchy))
        {
            _engine.Log.Once("routine-inactive:" + owner.GetType().FullName, LogLevel.Warning,
                $"A routine was started on {owner} while its object is inactive or destroyed; it does not run.");
            return Routine.Finished;
        }
        var r = new Routine { iterator = routine, owner = owner, runner = this };
        _running.Add(r);
        Advance(r);
        return r;
    }

    public void Stop(Routine r)
    {
        if (r.iterator == null) return;
        if (r.child != null) Stop(r.child);
        r.iterator = null;
        r.condition = null;
        r.operation = null;
        r.child = null;
    }

    public void StopAll(Component owner)
    {
        for (var i = 0; i < _running.Count; i++)
            if (_running[i].owner == owner) Stop(_running[i]);
    }

    internal void RunFrame()
    {
        var frame = _engine.Time.frameCount;
        var n = _running.Count;
        for (var i = 0; i < n; i++)
        {
            var r = _running[i];
            if (r.iterator == null || r.kind == Routine.WaitKind.EndOfFrame) continue;
            if (Ready(r, frame)) Advance(r);
        }
        Compact();
    }

    internal void RunEndOfFrame()
    {
        if (_endOfFrame.Count == 0) return;
        _endOfFramePass = true;
        var n = _endOfFrame.Count;
        for (var i = 0; i < n; i++)
        {
            var r = _endOfFrame[i];
            if (r.iterator != null && r.kind == Routine.WaitKind.EndOfFrame) Advance(r);
        }
        _endOfFramePass = false;
        // Those that yielded end-of-frame again during the pass wait for the next frame's end.
        _endOfFrame.RemoveRange(0, n);
        Compact();
    }

    private bool Ready(Routine r, int frame)
    {
        if (frame <= r.fromFrame) return false;
        switch (r.kind)
        {
            case Routine.WaitKind.NextFrame: return true;
            case Routine.WaitKind.ScaledUntil: return _engine.Time.time >= r.resumeAt;
            case Routine.WaitKind.RealUntil: return _engine.Time.unscaledTime >= r.resumeAt;
            case Routine.WaitKind.Until: return Check(r, r.condition!, true);
            case Routine.WaitKind.While: return Check(r, r.condition!, false);
            case Routine.WaitKind.Child: return r.child!.IsDone;
            case Routine.WaitKind.Operation: return r.operation!.IsDone;
            default: return false;
        }
    }

    private bool Check(Routine r, Func<bool> condition, bool resumeWhen)
    {
        try { return condition() == resumeWhen; }
        catch (Exception e)
        {
            Fail(r, e);
            return false;
        }
    }

    private void Advance(Routine r)
    {
        object? current;
        try
        {
            if (!r.iterator!.MoveNext())
            {
                Stop(r);
                return;
            }
            current = r.iterator.Current;
        }
        catch (Exception e)
        {
            Fail(r, e);
            return;
        }
        if (r.iterator == null) return; // stopped from inside itself
        r.fromFrame = _engine.Time.frameCount;
        r.condition = null;
        r.child = null;
        r.operation = null;
        switch (current)
        {
            case null:
                r.kind = Routine.WaitKind.NextFrame;
                break;
            case WaitForSeconds w:
                r.kind = Routine.WaitKind.ScaledUntil;
                r.resumeAt = _engine.Time.time + w.Seconds;
                break;
            case WaitForRealSeconds w:
                r.kind = Routine.WaitKind.RealUntil;
                r.resumeAt = _engine.Time.unscaledTime + w.Seconds;
                break;
            case WaitUntil w:
                r.kind = Routine.WaitKind.Until;
                r.condition = w.Condition;
                break;
            case WaitWhile w:
                r.kind = Routine.WaitKind.While;
                r.condition = w.Condition;
                break;
            case Routine child:
                r.kind = Routine.WaitKind.Child;
                r.child = child;
                break;
            case IEnumerator nested:
                r.kind = Routine.WaitKind.Child;
                r.child = Start(nested, r.owner);
                break;
            case IAsyncOperation op:
                r.kind = Routine.WaitKind.Operation;
                r.operation = op;
                break;
            case WaitForEndOfFrame:
                r.kind = Routine.WaitKind.EndOfFrame;
                _endOfFrame.Add(r);
                break;
            default:
                r.kind = Routine.WaitKind.NextFrame;
                break;
        }
    }

    private void Fail(Routine r, Exception e)
    {
        _engine.ExceptionCount++;
        var who = r.owner != null ? $"{r.owner.GetType().Name} on '{r.owner.GameObject.Name}'" : "(no owner)";
        _engine.Log.Error($"{e.GetType().Name} in a routine of {who}: {e.Message}", e);
        Stop(r);
    }

    private void Compact()
    {
        var w = 0;
        for (var i = 0; i < _running.Count; i++)
        {
            var r = _running[i];
            if (r.iterator == null) { r.runner = null; continue; }
            _running[w++] = r;
        }
        if (w < _running.Count) _running.RemoveRange(w, _running.Count - w);
    }
}
