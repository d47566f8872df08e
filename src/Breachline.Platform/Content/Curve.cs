namespace Breachline.Platform.Content;

/// <summary>
/// A value over time: keys joined by cubic Hermite segments using each key's tangents. Evaluating
/// allocates nothing, so effects may sample it every frame. In data either
/// <c>{"keys": [[time, value, inTangent, outTangent], ...], "wrap": "Loop"}</c> (tangents optional,
/// keys also as objects) or a preset: <c>{"preset": "easeInOut", "from": 0, "to": 1, "duration": 2}</c>
/// with preset <c>linear</c>, <c>easeIn</c>, <c>easeOut</c>, <c>easeInOut</c> or <c>constant</c>.
/// </summary>
public sealed class Curve
{
    private readonly CurveKey[] _keys;

    /// <summary>Keys must be in increasing time; the loader checks that for data, this throws for code.</summary>
    public Curve(CurveKey[] keys, CurveWrapMode wrap = CurveWrapMode.Clamp)
    {
        if (keys.Length == 0) throw new ArgumentException("A curve needs at least one key.", nameof(keys));
        for (var i = 1; i < keys.Length; i++)
            if (!(keys[i].time > keys[i - 1].time))
                throw new ArgumentException($"Curve key {i} at time {keys[i].time} does not come after key {i - 1} at {keys[i - 1].time}.", nameof(keys));
        _keys = (CurveKey[])keys.Clone();
        Wrap = wrap;
    }

    public CurveWrapMode Wrap { get; }
    public ReadOnlySpan<CurveKey> Keys => _keys;
    public float StartTime => _keys[0].time;
    public float EndTime => _keys[^1].time;
    public float Duration => EndTime - StartTime;

    public static Curve Constant(float value) => new([new CurveKey(0f, value)]);

    public static Curve Linear(float t0, float v0, float t1, float v1, CurveWrapMode wrap = CurveWrapMode.Clamp)
    {
        var slope = (v1 - v0) / (t1 - t0);
        return new Curve([new CurveKey(t0, v0, slope, slope), new CurveKey(t1, v1, slope, slope)], wrap);
    }

    /// <summary>Flat at both ends: starts and stops gently.</summary>
    public static Curve EaseInOut(float t0, float v0, float t1, float v1, CurveWrapMode wrap = CurveWrapMode.Clamp) =>
        new([new CurveKey(t0, v0), new CurveKey(t1, v1)], wrap);

    /// <summary>Starts flat, arrives at full slope.</summary>
    public static Curve EaseIn(float t0, float v0, float t1, float v1, CurveWrapMode wrap = CurveWrapMode.Clamp)
    {
        var slope = 2f * (v1 - v0) / (t1 - t0);
        return new Curve([new CurveKey(t0, v0, 0f, 0f), new CurveKey(t1, v1, slope, slope)], wrap);
    }

    /// <summary>Leaves at full slope, arrives flat.</summary>
    public static Curve EaseOut(float t0, float v0, float t1, float v1, CurveWrapMode wrap = CurveWrapMode.Clamp)
    {
        var slope = 2f * (v1 - v0) / (t1 - t0);
        return new Curve([new CurveKey(t0, v0, slope, slope), new CurveKey(t1, v1, 0f, 0f)], wrap);
    }

    /// <summary>The value at <paramref name="time"/>. Non-finite times give the first key's value.</summary>
    public float Evaluate(float time)
    {
        var keys = _keys;
        if (keys.Length == 1 || !float.IsFinite(time)) return keys[0].value;
        var start = keys[0].time;
        var length = keys[^1].time - start;
        if (time > keys[^1].time)
        {
            switch (Wrap)
            {
                case CurveWrapMode.Loop:
                    time = start + (time - start) % length;
                    break;
                case CurveWrapMode.PingPong:
                    var u = (time - start) % (2f * length);
                    time = start + (u <= length ? u : 2f * length - u);
                    break;
                default:
                    return keys[^1].value;
            }
        }
        if (time <= start) return keys[0].value;
        var i = 1;
        while (i < keys.Length - 1 && keys[i].time < time) i++;
        var a = keys[i - 1];
        var b = keys[i];
        var dt = b.time - a.time;
        var s = (time - a.time) / dt;
        var s2 = s * s;
        var s3 = s2 * s;
        var h00 = 2f * s3 - 3f * s2 + 1f;
        var h10 = s3 - 2f * s2 + s;
        var h01 = -2f * s3 + 3f * s2;
        var h11 = s3 - s2;
        return h00 * a.value + h10 * dt * a.outTangent + h01 * b.value + h11 * dt * b.inTangent;
    }
}
