/*
 * Stores the keys of one driven property and samples them at a given time. The constructor picks
 * the number of curves from the property, and AddVectorKey spreads each key over them.
 * AddRotationKey instead fills three parallel arrays that share one index and _rotCount, kept
 * sorted by time without duplicates. SampleVector and SampleRotation read this data back without
 * changing it.
 */
using System.Numerics;

namespace Breachline.Platform.Animation;

/// <summary>
/// One animated property of one part of a model: the part's path below the animated root ("" for
/// the root itself), what is driven, and the keys. Vector properties use up to four curves
/// (x, y, z, w); quaternion rotations keep their own keys and are slerped.
/// </summary>
public sealed class AnimationTrack
{
    public AnimationTrack(string path, ClipProperty property, Type? componentType = null, string? member = null)
    {
        this.path = path ?? "";
        this.property = property;
        this.componentType = componentType;
        this.member = member;
        // LocalRotation gets no curves, so the loops over curves do nothing for it and its keys
        // live in the quaternion arrays.
        var n = property switch
        {
            ClipProperty.Color => 4,
            ClipProperty.Float => 1,
            ClipProperty.LocalRotation => 0,
            _ => 3,
        };
        curves = new AnimationCurve[n];
        for (var i = 0; i < n; i++) curves[i] = new AnimationCurve();
    }

    public readonly string path;
    public readonly ClipProperty property;
    /// <summary>For <see cref="ClipProperty.Float"/>: the component type holding the field.</summary>
    public readonly Type? componentType;
    /// <summary>For colours, the colour property name; for floats, the field or property name.</summary>
    public readonly string? member;
    public readonly AnimationCurve[] curves;

    private float[] _rotTimes = [];
    private Quaternion[] _rotValues = [];
    private KeyInterpolation[] _rotModes = [];
    private int _rotCount;

    public float EndTime
    {
        get
        {
            var end = _rotCount > 0 ? _rotTimes[_rotCount - 1] : 0f;
            foreach (var c in curves) end = MathF.Max(end, c.EndTime);
            return end;
        }
    }

    public void AddVectorKey(float time, Vector4 value, KeyInterpolation interpolation)
    {
        // Components beyond the curve count are dropped: a Float track stores only X, a position
        // X, Y and Z.
        for (var i = 0; i < curves.Length; i++)
            curves[i].AddKey(time, i switch { 0 => value.X, 1 => value.Y, 2 => value.Z, _ => value.W }, interpolation);
    }

    public void AddRotationKey(float time, Quaternion value, KeyInterpolation interpolation)
    {
        if (property != ClipProperty.LocalRotation) throw new InvalidOperationException($"Track '{path}' {property} takes no quaternion keys.");
        if (!float.IsFinite(time)) throw new ArgumentException($"Rotation key time must be finite, got {time}.", nameof(time));
        // Finds the first key not earlier than time. With keys at 0, 1 and 2, a key at 1.5 gives i
        // = 2, so the key at 2 moves up one slot.
        var i = 0;
        while (i < _rotCount && _rotTimes[i] < time) i++;
        if (i < _rotCount && _rotTimes[i] == time)
        {
            _rotValues[i] = Quaternion.Normalize(value);
            _rotModes[i] = interpolation;
            return;
        }
        // The three arrays must grow together, since one index addresses them all; capacity goes
        // 4, 8, 16.
        if (_rotCount == _rotTimes.Length)
        {
            var size = Math.Max(4, _rotCount * 2);
            Array.Resize(ref _rotTimes, size);
            Array.Resize(ref _rotValues, size);
            Array.Resize(ref _rotModes, size);
        }
        Array.Copy(_rotTimes, i, _rotTimes, i + 1, _rotCount - i);
        Array.Copy(_rotValues, i, _rotValues, i + 1, _rotCount - i);
        Array.Copy(_rotModes, i, _rotModes, i + 1, _rotCount - i);
        _rotTimes[i] = time;
        _rotValues[i] = Quaternion.Normalize(value);
        _rotModes[i] = interpolation;
        _rotCount++;
    }

    internal Vector4 SampleVector(float time)
    {
        var v = Vector4.Zero;
        if (curves.Length > 0) v.X = curves[0].Evaluate(time);
        if (curves.Length > 1) v.Y = curves[1].Evaluate(time);
        if (curves.Length > 2) v.Z = curves[2].Evaluate(time);
        if (curves.Length > 3) v.W = curves[3].Evaluate(time);
        return v;
    }

    internal Quaternion SampleRotation(float time)
    {
        // Euler keys are interpolated per axis before conversion, so a turn from 0 to 270 degrees
        // passes through 135, where a slerp would take the shorter arc.
        if (property == ClipProperty.LocalEulerAngles)
        {
            var e = SampleVector(time);
            return Objects.EulerAngles.ToQuaternion(new Vector3(e.X, e.Y, e.Z));
        }
        if (_rotCount == 0) return Quaternion.Identity;
        // The negated test also catches NaN, which yields the first key. Together with the next
        // check it leaves time strictly between two keys, so the scan below stops inside the
        // filled part and the divisor is positive.
        if (!(time > _rotTimes[0])) return _rotValues[0];
        if (time >= _rotTimes[_rotCount - 1]) return _rotValues[_rotCount - 1];
        var hi = 1;
        while (_rotTimes[hi] < time) hi++;
        var lo = hi - 1;
        var s = (time - _rotTimes[lo]) / (_rotTimes[hi] - _rotTimes[lo]);
        // The earlier key's mode rules the segment. For keys at 1 and 3, time 1.5 gives s = 0.25,
        // which Smooth eases to about 0.156; Linear keeps it.
        switch (_rotModes[lo])
        {
            case KeyInterpolation.Step: return _rotValues[lo];
            case KeyInterpolation.Smooth: s = s * s * (3f - 2f * s); break;
        }
        return Quaternion.Slerp(_rotValues[lo], _rotValues[hi], s);
    }
}
