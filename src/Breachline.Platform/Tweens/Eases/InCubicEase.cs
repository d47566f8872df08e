/*
 * Cubes progress for a slow start: 0.5 gives 0.125.
 */
namespace Breachline.Platform.Tweens;

public readonly struct InCubicEase : IEase
{
    public float Evaluate(float t) => t * t * t;
}
