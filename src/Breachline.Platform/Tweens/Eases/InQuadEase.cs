/*
 * Squares progress for a slow start: 0.5 gives 0.25.
 */
namespace Breachline.Platform.Tweens;

public readonly struct InQuadEase : IEase
{
    public float Evaluate(float t) => t * t;
}
