namespace Breachline.Platform.Tweens;

/// <summary>
/// Swings between start (0) and end (1) <see cref="Flashes"/> times: an odd count ends on the end
/// value, an even count back on the start. <see cref="Period"/> in [-1, 1] weights the swings over
/// time: 0 keeps every swing full, towards 1 later swings shrink towards the middle, towards -1 the
/// early ones do. The first and last points are always exact.
/// </summary>
public readonly struct FlashEase(float flashes, float period, FlashShape shape) : IEase
{
    public float Flashes { get; } = flashes;
    public float Period { get; } = period;
    public FlashShape Shape { get; } = shape;

    // A count that is not a positive finite number flashes once: data with a typo still animates.
    private int Count => float.IsFinite(Flashes) && Flashes >= 1f ? (int)MathF.Round(Flashes) : 1;

    public float Evaluate(float t)
    {
        var n = Count;
        if (t <= 0f) return 0f;
        if (t >= 1f) return (n & 1) == 1 ? 1f : 0f;
        var x = t * n;
        var k = Math.Min((int)x, n - 1);
        var s = x - k;
        s = Shape switch
        {
            FlashShape.In => s * s,
            FlashShape.Out => s * (2f - s),
            _ => s,
        };
        var a = Extreme(k, n);
        return a + (Extreme(k + 1, n) - a) * s;
    }

    private float Extreme(int j, int n)
    {
        float v = (j & 1) == 1 ? 1f : 0f;
        if (j == 0 || j == n) return v;
        var p = float.IsFinite(Period) ? Math.Clamp(Period, -1f, 1f) : 0f;
        var at = (float)j / n;
        var weight = p >= 0f ? 1f - p * at : 1f + p * (1f - at);
        return 0.5f + (v - 0.5f) * weight;
    }
}
