/*
 * Two cubic halves meeting at 0.5: 0.25 gives 0.0625, 0.75 gives 0.9375.
 */
namespace Breachline.Platform.Tweens;

public readonly struct InOutCubicEase : IEase
{
    public float Evaluate(float t) => t < 0.5f ? 4f * t * t * t : 1f - 4f * (1f - t) * (1f - t) * (1f - t);
}
