namespace Breachline.Platform.Tweens;

/// <summary>
/// Punches and shakes: walks a path of offsets worked out at creation (so nothing is drawn per
/// frame) and adds them to the value it found at the start. The path ends on a zero offset, so the
/// value always settles back where it began.
/// </summary>
public sealed class OffsetTween<T, TMath> : TweenBase where TMath : struct, ITweenMath<T>
{
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;
    private readonly T[] _path;
    private T _from = default!;

    internal OffsetTween(TweenEngine engine, Func<T> getter, Action<T> setter, T[] path, float duration) : base(engine, duration)
    {
        _getter = getter ?? throw new ArgumentNullException(nameof(getter));
        _setter = setter ?? throw new ArgumentNullException(nameof(setter));
        _path = path;
        ease = Ease.Linear;
    }

    public T StartValue => _from;

    private protected override void OnBegin() => _from = _getter();

    private protected override void Render(float fraction)
    {
        var e = Math.Clamp(ease.Evaluate(fraction), 0f, 1f);
        var x = e * (_path.Length - 1);
        var i = Math.Min((int)x, _path.Length - 2);
        _setter(TMath.Add(_from, TMath.Lerp(_path[i], _path[i + 1], x - i)));
    }
}
