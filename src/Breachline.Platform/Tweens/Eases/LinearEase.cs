/*
 * Returns progress unchanged; EaseCurve handles Ease.Linear itself, without this struct.
 */
namespace Breachline.Platform.Tweens;

public readonly struct LinearEase : IEase
{
    public float Evaluate(float t) => t;
}
