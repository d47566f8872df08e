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
    private readonly List<RoutineState> _running = new(256);
    private readonly List<RoutineState> _endOfFrame = new(16);
    private readonly Stack<RoutineState> _spare = new(64);
    private bool _endOfFramePass;

    /// <summary>True while end-of-frame waits are being resumed.</summary>
    public bool InEndOfFramePass => _endOfFramePass;

    // Made with the runner: a fight's routines then start from spares, not from the heap.
    private const int SpareStates = 32;

    internal RoutineRunner(Engine engine)
    {
        _engine = engine;
        for (var i = 0; i < SpareStates; i++) _spare.Push(new RoutineState());
    }

    public int Count => _running.Count;

    /// <summary>Starts <paramref name="routine"/>, bound to <paramref name="owner"/>'s life if given.
    /// A null routine, or an owner that is destroyed or inactive, gives a finished handle.</summary>
    public Routine Start(IEnumerator? routine, Component? owner = null)
    {
        if (routine == null) return default;
        if (owner != null && !owner.InActiveObject)
        {
            _engine.Log.Once("routine-inactive:" + owner.GetType().FullName, LogLevel.Warning,
                $"A routine was started on {owner} while its object is inactive or destroyed; it does not run.");
            return default;
        }
        var r = Begin(routine, owner);
        var handle = new Routine(r);
        Advance(r);
        return handle;
    }

    private RoutineState Begin(IEnumerator routine, Component? owner)
    {
        var r = _spare.Count > 0 ? _spare.Pop() : new RoutineState();
        r.iterator = routine;
        r.owner = owner;
        r.runner = this;
        _running.Add(r);
        return r;
    }

    public void Stop(Routine routine)
    {
        var r = routine.Live;
        if (r != null) Stop(r);
    }

    internal void Stop(RoutineState r)
    {
        if (r.iterator == null) return;
        if (!r.ChildDone) Stop(r.child!);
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
            if (r.iterator == null || r.kind == RoutineState.WaitKind.EndOfFrame) continue;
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
            if (r.iterator != null && r.kind == RoutineState.WaitKind.EndOfFrame) Advance(r);
        }
        _endOfFramePass = false;
        // Those that yielded end-of-frame again during the pass wait for the next frame's end.
        for (var i = 0; i < n; i++) _endOfFrame[i].endOfFrameEntries--;
        _endOfFrame.RemoveRange(0, n);
        Compact();
    }

    private bool Ready(RoutineState r, int frame)
    {
        if (frame <= r.fromFrame) return false;
        switch (r.kind)
        {
            case RoutineState.WaitKind.NextFrame: return true;
            case RoutineState.WaitKind.ScaledUntil: return _engine.Time.time >= r.resumeAt;
            case RoutineState.WaitKind.RealUntil: return _engine.Time.unscaledTime >= r.resumeAt;
            case RoutineState.WaitKind.Until: return Check(r, r.condition!, true);
            case RoutineState.WaitKind.While: return Check(r, r.condition!, false);
            case RoutineState.WaitKind.Child: return r.ChildDone;
            case RoutineState.WaitKind.Operation: return r.operation!.IsDone;
            default: return false;
        }
    }

    private bool Check(RoutineState r, Func<bool> condition, bool resumeWhen)
    {
        try { return condition() == resumeWhen; }
        catch (Exception e)
        {
            Fail(r, e);
            return false;
        }
    }

    private void Advance(RoutineState r)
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
                r.kind = RoutineState.WaitKind.NextFrame;
                break;
            case WaitForSeconds w:
                r.kind = RoutineState.WaitKind.ScaledUntil;
                r.resumeAt = _engine.Time.time + w.Seconds;
                break;
            case WaitForRealSeconds w:
                r.kind = RoutineState.WaitKind.RealUntil;
                r.resumeAt = _engine.Time.unscaledTime + w.Seconds;
                break;
            case WaitUntil w:
                r.kind = RoutineState.WaitKind.Until;
                r.condition = w.Condition;
                break;
            case WaitWhile w:
                r.kind = RoutineState.WaitKind.While;
                r.condition = w.Condition;
                break;
            case Routine child:
                WaitFor(r, child);
                break;
            case IEnumerator nested:
                WaitFor(r, Start(nested, r.owner));
                break;
            case IAsyncOperation op:
                r.kind = RoutineState.WaitKind.Operation;
                r.operation = op;
                break;
            case WaitForEndOfFrame:
                r.kind = RoutineState.WaitKind.EndOfFrame;
                r.endOfFrameEntries++;
                _endOfFrame.Add(r);
                break;
            default:
                r.kind = RoutineState.WaitKind.NextFrame;
                break;
        }
    }

    private static void WaitFor(RoutineState r, Routine child)
    {
        r.kind = RoutineState.WaitKind.Child;
        r.child = child.State;
        r.childUse = child.Use;
    }

    private void Fail(RoutineState r, Exception e)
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
            if (r.iterator == null) { Recycle(r); continue; }
            _running[w++] = r;
        }
        if (w < _running.Count) _running.RemoveRange(w, _running.Count - w);
    }

    private void Recycle(RoutineState r)
    {
        r.use++;
        r.owner = null;
        // Still listed for the end of this frame: leave it to the collector rather than run it twice.
        if (r.endOfFrameEntries == 0) _spare.Push(r);
    }
}
