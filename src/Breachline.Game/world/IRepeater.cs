namespace Breachline.Game.world;

/// <summary>A rate limiter: asks whether an action may run now.</summary>
public interface IRepeater
{
    /// <summary>True at most once per <paramref name="rateSecond"/> seconds; the first call always passes.</summary>
    bool Set(float rateSecond);
}
