namespace Breachline.Platform.Animation;

/// <summary>
/// A float over time from sorted keys. Outside the keys the end values hold. Keys added without
/// tangents get automatic ones (the slope between their neighbours), recomputed as keys arrive.
/// </summary>
public sealed class AnimationCurve
{
    private Keyframe[] _keys = [];
    private bool[] _auto = [];
    private int _count;

    public AnimationCurve() { }

    /// <summary>Keys with the tangents they carry; order does not matter.</summary>
    public AnimationCurve(params Keyframe[] keys)
    {
        foreach (var k in keys) Insert(k, false);
    }

    public static AnimationCurve Constant(float value) => new(new Keyframe(0f, value));

    public static AnimationCurve Linear(float t0, float v0, float t1, float v1) => new(
        new Keyframe(t0, v0, interpolation: KeyInterpolation.Linear),
        new Keyframe(t1, v1, interpolation: KeyInterpolation.Linear));

    public int Length => _count;
    public Keyframe this[int index] => index >= 0 && index < _count ? _keys[index] : throw new ArgumentOutOfRangeException(nameof(index));
    public float StartTime => _count > 0 ? _keys[0].time : 0f;
    public float EndTime => _count > 0 ? _keys[_count - 1].time : 0f;

    /// <summary>Adds a key with automatic tangents. A key at an existing time replaces it.</summary>
    public void AddKey(float time, float value, KeyInterpolation interpolation = KeyInterpolation.Smooth) =>
        Insert(new Keyframe(time, value, 0f, 0f, interpolation), true);

    /// <summary>Adds a key exactly as given (its tangents are kept).</summary>
    public void AddKey(Keyframe key) => Insert(key, false);

    private void Insert(Keyframe key, bool auto)
    {
        // A key at a non-finite time could never be ordered; it is refused loudly, since it is authoring data.
        if (!float.IsFinite(key.time) || !float.IsFinite(key.value))
            throw new ArgumentException($"Curve key must be finite (time {key.time}, value {key.value}).", nameof(key));
        var i = 0;
        while (i < _count && _keys[i].time < key.time) i++;
        if (i < _count && _keys[i].time == key.time)
        {
            _keys[i] = key;
            _auto[i] = auto;
        }
        else
        {
            if (_count == _keys.Length)
            {
                Array.Resize(ref _keys, Math.Max(4, _count * 2));
                Array.Resize(ref _auto, _keys.Length);
            }
            Array.Copy(_keys, i, _keys, i + 1, _count - i);
            Array.Copy(_auto, i, _auto, i + 1, _count - i);
            _keys[i] = key;
            _auto[i] = auto;
            _count++;
        }
        for (var j = Math.Max(0, i - 1); j <= Math.Min(_count - 1, i + 1); j++)
            if (_auto[j]) _keys[j] = _keys[j] with { inTangent = AutoSlope(j), outTangent = AutoSlope(j) };
    }

    private float AutoSlope(int i)
    {
        if (_count < 2) return 0f;
        var a = _keys[Math.Max(0, i - 1)];
        var b = _keys[Math.Min(_count - 1, i + 1)];
        // End keys get a flat tangent, so looping cycles ease in and out of their first key.
        if (i == 0 || i == _count - 1) return 0f;
        var dt = b.time - a.time;
        return dt > 0f ? (b.value - a.value) / dt : 0f;
    }

    public float Evaluate(float time)
    {
        if (_count == 0) return 0f;
        if (!(time > _keys[0].time)) return _keys[0].value;
        if (time >= _keys[_count - 1].time) return _keys[_count - 1].value;
        // Binary search for the segment [lo, lo + 1] holding time.
        int lo = 0, hi = _count - 1;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            if (_keys[mid].time <= time) lo = mid; else hi = mid;
        }
        var k0 = _keys[lo];
        var k1 = _keys[hi];
        var span = k1.time - k0.time;
        var s = (time - k0.time) / span;
        switch (k0.interpolation)
        {
            case KeyInterpolation.Step:
                return k0.value;
            case KeyInterpolation.Linear:
                return k0.value + (k1.value - k0.value) * s;
            default:
                var s2 = s * s;
                var s3 = s2 * s;
                return (2f * s3 - 3f * s2 + 1f) * k0.value
                    + (s3 - 2f * s2 + s) * span * k0.outTangent
                    + (-2f * s3 + 3f * s2) * k1.value
                    + (s3 - s2) * span * k1.inTangent;
        }
    }
}
