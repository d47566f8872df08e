/*
 * Blends all four components alike and unclamped, so an overshooting ease can carry a colour
 * outside 0..1.
 */
using System.Numerics;

namespace Breachline.Platform.Tweens;

public readonly struct Vector4Math : ITweenMath<Vector4>
{
    public static Vector4 Lerp(Vector4 a, Vector4 b, float t) => a + (b - a) * t;
    public static Vector4 Add(Vector4 value, Vector4 offset) => value + offset;
}
