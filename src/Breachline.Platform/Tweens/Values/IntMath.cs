namespace Breachline.Platform.Tweens;

/// <summary>Counters: blended in double so large scores stay exact, rounded half away from zero.</summary>
public readonly struct IntMath : ITweenMath<int>
{
    public static int Lerp(int a, int b, float t)
    {
        var v = Math.Round(a + ((double)b - a) * t, MidpointRounding.AwayFromZero);
        return v >= int.MaxValue ? int.MaxValue : v <= int.MinValue ? int.MinValue : (int)v;
    }

    public static int Add(int value, int offset) => unchecked(value + offset);
}
