namespace Breachline.Platform.Tweens;

/// <summary>Runs past the end by an amount set by <see cref="Overshoot"/>, then settles back.</summary>
public readonly struct OutBackEase(float overshoot) : IEase
{
    public const float DefaultOvershoot = 1.70158f;

    public OutBackEase() : this(DefaultOvershoot) { }

    public float Overshoot { get; } = overshoot;

    public float Evaluate(float t)
    {
        var u = t - 1f;
        return 1f + u * u * ((Overshoot + 1f) * u + Overshoot);
    }
}
