using System.Numerics;

namespace Breachline.Platform.Tweens;

/// <summary>Rotations: spherical blend the shortest way round; an offset turns the value in its own frame.</summary>
public readonly struct QuaternionMath : ITweenMath<Quaternion>
{
    public static Quaternion Lerp(Quaternion a, Quaternion b, float t) => Quaternion.Normalize(Quaternion.Slerp(a, b, t));
    public static Quaternion Add(Quaternion value, Quaternion offset) => Quaternion.Normalize(value * offset);
}
