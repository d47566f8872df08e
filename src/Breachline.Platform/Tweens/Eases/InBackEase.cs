namespace Breachline.Platform.Tweens;

/// <summary>Pulls back below the start by an amount set by <see cref="Overshoot"/> before moving on.</summary>
public readonly struct InBackEase(float overshoot) : IEase
{
    public InBackEase() : this(OutBackEase.DefaultOvershoot) { }

    public float Overshoot { get; } = overshoot;

    public float Evaluate(float t) => t * t * ((Overshoot + 1f) * t - Overshoot);
}
