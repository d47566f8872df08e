namespace Breachline.Platform.Tweens;

/// <summary>Blends a value from its start to <see cref="EndValue"/> through a getter and a setter.</summary>
public sealed class ValueTween<T, TMath> : TweenBase where TMath : struct, ITweenMath<T>
{
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;
    private readonly Func<T, T>? _endFromStart;
    private T _from = default!;
    private T _to;
    private bool _fromSet;
    // A counter has no value to read: its start is part of what it is, and a replay keeps it.
    private bool _fixedFrom;

    internal ValueTween(TweenEngine engine, Func<T> getter, Action<T> setter, T end, float duration, Func<T, T>? endFromStart = null)
        : base(engine, duration)
    {
        _getter = getter ?? throw new ArgumentNullException(nameof(getter));
        _setter = setter ?? throw new ArgumentNullException(nameof(setter));
        _to = end;
        _endFromStart = endFromStart;
    }

    internal static ValueTween<T, TMath> Counter(TweenEngine engine, T from, T to, float duration, Action<T> onValue)
    {
        var tween = new ValueTween<T, TMath>(engine, NoValue, onValue, to, duration).From(from);
        tween._fixedFrom = true;
        return tween;
    }

    private static readonly Func<T> NoValue = static () => default!;

    public T StartValue => _from;
    public T EndValue => _to;

    /// <summary>Starts from <paramref name="value"/> instead of reading the getter when the delay ends.</summary>
    public ValueTween<T, TMath> From(T value)
    {
        _from = value;
        _fromSet = true;
        return this;
    }

    /// <summary>
    /// Aims a kept tween anew: from the value as it stands when it begins (a counter from its own
    /// start, or whatever a later <see cref="From"/> sets), to <paramref name="end"/>,
    /// with default settings, as a tween made now would. For an owner that keeps its tween alive
    /// (<c>SetAutoKill(false)</c>) so that tweening the same value again builds nothing. Does nothing
    /// to a killed tween, and is not for a tween inside a sequence.
    /// </summary>
    public ValueTween<T, TMath> Replay(T end, float newDuration)
    {
        if (IsKilled || parent != null || _endFromStart != null) return this;
        _to = end;
        _fromSet = _fixedFrom;
        Reuse(newDuration);
        return this;
    }

    private protected override void OnBegin()
    {
        if (!_fromSet) _from = _getter();
        // Targets that depend on where the tween starts (a look-at) are worked out now, not at creation.
        if (_endFromStart != null) _to = _endFromStart(_from);
    }

    private protected override void Render(float fraction) => _setter(TMath.Lerp(_from, _to, ease.Evaluate(fraction)));
}
