namespace Breachline.Platform.Tweens;

/// <summary>
/// The ease a tween holds: a named ease with its parameters, or a custom one. Evaluating a named ease
/// is a switch onto the ease structs, so the common case costs no call through an interface.
/// </summary>
public readonly struct EaseCurve
{
    private readonly IEase? _custom;

    public EaseCurve(Ease ease, float overshoot = float.NaN, float period = float.NaN)
    {
        Kind = ease;
        Overshoot = overshoot;
        Period = period;
        _custom = null;
    }

    private EaseCurve(IEase custom)
    {
        Kind = Ease.Linear;
        Overshoot = float.NaN;
        Period = float.NaN;
        _custom = custom;
    }

    public Ease Kind { get; }
    /// <summary>Back eases: how far past the ends; flash eases: the number of flashes. NaN = the ease's default.</summary>
    public float Overshoot { get; }
    /// <summary>Flash eases: how the swings weaken over time, in [-1, 1]. NaN = 0.</summary>
    public float Period { get; }
    public bool IsCustom => _custom != null;

    public static EaseCurve Of(Func<float, float> curve) => new(new EaseHolder<CurveEase>(new CurveEase(curve)));

    /// <summary>Any ease struct; held once in a small wrapper made here, not per evaluation.</summary>
    public static EaseCurve Of<TEase>(TEase ease) where TEase : struct, IEase => new(new EaseHolder<TEase>(ease));

    public static implicit operator EaseCurve(Ease ease) => new(ease);

    public float Evaluate(float t)
    {
        if (_custom != null) return _custom.Evaluate(t);
        var back = float.IsNaN(Overshoot) ? OutBackEase.DefaultOvershoot : Overshoot;
        var flashes = float.IsNaN(Overshoot) ? 1f : Overshoot;
        var period = float.IsNaN(Period) ? 0f : Period;
        return Kind switch
        {
            Ease.Linear => t,
            Ease.InQuad => default(InQuadEase).Evaluate(t),
            Ease.OutQuad => default(OutQuadEase).Evaluate(t),
            Ease.InOutQuad => default(InOutQuadEase).Evaluate(t),
            Ease.InCubic => default(InCubicEase).Evaluate(t),
            Ease.OutCubic => default(OutCubicEase).Evaluate(t),
            Ease.InOutCubic => default(InOutCubicEase).Evaluate(t),
            Ease.InBack => new InBackEase(back).Evaluate(t),
            Ease.OutBack => new OutBackEase(back).Evaluate(t),
            Ease.Flash => new FlashEase(flashes, period, FlashShape.Linear).Evaluate(t),
            Ease.InFlash => new FlashEase(flashes, period, FlashShape.In).Evaluate(t),
            Ease.OutFlash => new FlashEase(flashes, period, FlashShape.Out).Evaluate(t),
            _ => t,
        };
    }
}
