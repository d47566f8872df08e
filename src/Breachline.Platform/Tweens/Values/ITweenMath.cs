namespace Breachline.Platform.Tweens;

/// <summary>
/// How a tween blends values of <typeparamref name="T"/>. Implemented by readonly structs and used
/// only as a generic constraint, so each value type gets its own code and nothing boxes.
/// </summary>
public interface ITweenMath<T>
{
    /// <summary>Unclamped: eases that overshoot pass t outside [0, 1].</summary>
    static abstract T Lerp(T a, T b, float t);

    /// <summary>Applies an offset (punch and shake) to a value.</summary>
    static abstract T Add(T value, T offset);
}
