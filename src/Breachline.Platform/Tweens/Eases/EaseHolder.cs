namespace Breachline.Platform.Tweens;

/// <summary>Keeps an ease struct behind one reference; the generic class calls it without boxing.</summary>
internal sealed class EaseHolder<TEase>(TEase ease) : IEase where TEase : struct, IEase
{
    private readonly TEase _ease = ease;

    public float Evaluate(float t) => _ease.Evaluate(t);
}
