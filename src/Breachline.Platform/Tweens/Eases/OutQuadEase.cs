/*
 * Equals 1 - (1 - t)², so it slows towards the end: 0.5 gives 0.75.
 */
namespace Breachline.Platform.Tweens;

public readonly struct OutQuadEase : IEase
{
    public float Evaluate(float t) => t * (2f - t);
}
