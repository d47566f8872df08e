using System.Numerics;

namespace Breachline.Platform.Particles;

/// <summary>Colour over a [0, 1] span from sorted keys, linear between them; the ends hold outside.</summary>
public sealed class ColorGradient
{
    private readonly float[] _times;
    private readonly Vector4[] _colors;

    /// <summary>Keys as (time in [0, 1], RGBA colour); given in any order.</summary>
    public ColorGradient(params (float time, Vector4 color)[] keys)
    {
        if (keys.Length == 0) throw new ArgumentException("A colour gradient needs at least one key.", nameof(keys));
        var sorted = (ValueTuple<float, Vector4>[])keys.Clone();
        Array.Sort(sorted, static (x, y) => x.Item1.CompareTo(y.Item1));
        _times = new float[sorted.Length];
        _colors = new Vector4[sorted.Length];
        for (var i = 0; i < sorted.Length; i++) (_times[i], _colors[i]) = sorted[i];
    }

    /// <summary>From one colour to another over the span.</summary>
    public static ColorGradient Between(Vector4 from, Vector4 to) => new((0f, from), (1f, to));

    public Vector4 Evaluate(float t)
    {
        if (!(t > _times[0])) return _colors[0];
        var last = _times.Length - 1;
        if (t >= _times[last]) return _colors[last];
        var i = 1;
        while (_times[i] < t) i++;
        var span = _times[i] - _times[i - 1];
        return span > 0f ? Vector4.Lerp(_colors[i - 1], _colors[i], (t - _times[i - 1]) / span) : _colors[i];
    }
}
