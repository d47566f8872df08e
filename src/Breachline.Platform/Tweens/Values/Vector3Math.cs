/*
 * Blends 3D values along a straight line, while offsets add per component, so a zero offset
 * changes nothing.
 */
using System.Numerics;

namespace Breachline.Platform.Tweens;

public readonly struct Vector3Math : ITweenMath<Vector3>
{
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + (b - a) * t;
    public static Vector3 Add(Vector3 value, Vector3 offset) => value + offset;
}
