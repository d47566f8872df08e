/*
 * Two quadratic halves meeting at 0.5: 0.25 gives 0.125, 0.75 gives 0.875.
 */
namespace Breachline.Platform.Tweens;

public readonly struct InOutQuadEase : IEase
{
    public float Evaluate(float t) => t < 0.5f ? 2f * t * t : 1f - 2f * (1f - t) * (1f - t);
}
