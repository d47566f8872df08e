/*
 * Blends floats along a straight line: 0 to 10 at t = 1.1 gives 11.
 */
namespace Breachline.Platform.Tweens;

public readonly struct FloatMath : ITweenMath<float>
{
    public static float Lerp(float a, float b, float t) => a + (b - a) * t;
    public static float Add(float value, float offset) => value + offset;
}
