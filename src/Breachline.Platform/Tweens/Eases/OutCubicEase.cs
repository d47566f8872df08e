/*
 * Mirrors InCubicEase by cubing the remaining progress: 0.5 gives 0.875.
 */
namespace Breachline.Platform.Tweens;

public readonly struct OutCubicEase : IEase
{
    public float Evaluate(float t) => 1f - (1f - t) * (1f - t) * (1f - t);
}
