namespace Breachline.Platform.Tweens;

/// <summary>
/// Maps linear progress in [0, 1] to eased progress. 0 must give 0; 1 gives 1 (flash eases with an
/// even flash count end on 0). Implement it on a readonly struct so a generic caller needs no boxing.
/// </summary>
public interface IEase
{
    float Evaluate(float t);
}
