/*
 * Blends both components by the same t, so the value stays on the straight line through its two
 * ends.
 */
using System.Numerics;

namespace Breachline.Platform.Tweens;

public readonly struct Vector2Math : ITweenMath<Vector2>
{
    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) => a + (b - a) * t;
    public static Vector2 Add(Vector2 value, Vector2 offset) => value + offset;
}
