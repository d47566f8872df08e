namespace Breachline.Platform.Tweens;

/// <summary>A designer's own curve. A curve that returns NaN or infinity is read as linear at that point.</summary>
public readonly struct CurveEase(Func<float, float> curve) : IEase
{
    public Func<float, float> Curve { get; } = curve ?? throw new ArgumentNullException(nameof(curve));

    public float Evaluate(float t)
    {
        var v = Curve(t);
        return float.IsFinite(v) ? v : t;
    }
}
