namespace Breachline.Platform.Tweens;

/// <summary>
/// Tweens and callbacks laid out on one timeline and played as one tween: it loops, eases (linear by
/// default), pauses and dies as a whole. A tween placed in a sequence is driven only by it: its own
/// time scale, real-time flag and link are not used there, and an endless one plays a single loop.
/// Callbacks run when play passes their time going forwards (again on every forward loop).
/// </summary>
public sealed class Sequence : TweenBase
{
    private readonly List<SequenceItem> _items = new();
    private double _lastStart;
    private double _end;
    private double _prevTime = -1d;
    private bool _begunLayout;

    internal Sequence(TweenEngine engine) : base(engine, 0f) => ease = Ease.Linear;

    /// <summary>Adds <paramref name="tween"/> after everything so far.</summary>
    public Sequence Append(TweenBase tween) => Place(_end, tween);

    /// <summary>Adds <paramref name="tween"/> to start with the item added last.</summary>
    public Sequence Join(TweenBase tween) => Place(_lastStart, tween);

    /// <summary>Adds <paramref name="tween"/> at <paramref name="at"/> seconds (NaN or negative = 0).</summary>
    public Sequence Insert(float at, TweenBase tween) => Place(SafeSeconds(at), tween);

    /// <summary>Adds empty time at the end (NaN or negative = none).</summary>
    public Sequence AppendInterval(float seconds)
    {
        CheckOpen();
        _end += SafeSeconds(seconds);
        duration = (float)_end;
        return this;
    }

    public Sequence AppendCallback(Action callback) => PlaceCallback(_end, callback);

    public Sequence InsertCallback(float at, Action callback) => PlaceCallback(SafeSeconds(at), callback);

    private Sequence Place(double at, TweenBase tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        CheckOpen();
        if (tween == this || tween.parent != null)
            throw new InvalidOperationException("A tween can belong to one sequence only, and a sequence cannot contain itself.");
        if (tween.IsKilled)
        {
            engine.Engine.Log.Warning("A killed tween was added to a sequence; it is left out.");
            return this;
        }
        tween.parent = this;
        _items.Add(new SequenceItem(at, tween, null));
        _lastStart = at;
        _end = Math.Max(_end, at + tween.SpanInSequence);
        duration = (float)_end;
        return this;
    }

    private Sequence PlaceCallback(double at, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        CheckOpen();
        _items.Add(new SequenceItem(at, null, callback));
        _lastStart = at;
        _end = Math.Max(_end, at);
        duration = (float)_end;
        return this;
    }

    // Items pick up their start values as play reaches them, so the layout is fixed once play begins.
    private void CheckOpen()
    {
        if (_begunLayout) throw new InvalidOperationException("A sequence cannot be changed once it has started playing.");
    }

    private protected override void OnBegin()
    {
        _begunLayout = true;
        // Stable insertion sort by start time: items added at the same time keep their order.
        for (var i = 1; i < _items.Count; i++)
        {
            var item = _items[i];
            var j = i - 1;
            while (j >= 0 && _items[j].At > item.At)
            {
                _items[j + 1] = _items[j];
                j--;
            }
            _items[j + 1] = item;
        }
        var end = _end;
        foreach (var item in _items) end = Math.Max(end, item.End);
        duration = (float)end;
    }

    private protected override void Render(float fraction) =>
        RenderTime(Math.Clamp(ease.Evaluate(fraction), 0f, 1f) * (double)duration);

    private protected override void OnLoopChanged(int oldLoop, int newLoop)
    {
        var oldForward = loopType != LoopType.Yoyo || (oldLoop & 1) == 0;
        if (newLoop > oldLoop) RenderTime(oldForward ? duration : 0d);
        var newForward = loopType != LoopType.Yoyo || (newLoop & 1) == 0;
        if (newForward) Rewind();
    }

    private protected override void OnRestart() => Rewind();

    private protected override void OnKilled()
    {
        foreach (var item in _items) item.Tween?.Kill();
    }

    private void Rewind()
    {
        RenderTime(0d);
        _prevTime = -1d;
    }

    private void RenderTime(double time)
    {
        var prev = _prevTime;
        _prevTime = time;
        if (time >= prev)
        {
            for (var i = 0; i < _items.Count; i++)
            {
                var item = _items[i];
                if (item.Callback != null)
                {
                    if (item.At > prev && item.At <= time) Call(item.Callback);
                }
                else if (time >= item.At && prev < item.End)
                {
                    item.Tween!.SeekAsChild(time - item.At);
                }
                if (IsKilled) return;
            }
        }
        else
        {
            // Backwards in reverse order, so the earliest item on a shared value writes last.
            for (var i = _items.Count - 1; i >= 0; i--)
            {
                var item = _items[i];
                if (item.Tween != null && prev > item.At && time < item.End)
                    item.Tween.SeekAsChild(Math.Max(0d, time - item.At));
                if (IsKilled) return;
            }
        }
    }
}
