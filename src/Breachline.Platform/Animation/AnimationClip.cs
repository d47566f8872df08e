using System.Numerics;

namespace Breachline.Platform.Animation;

/// <summary>
/// Keyframed motion of a model's parts, as data: tracks found by (path, property, component,
/// member), filled by the Add…Key calls. The same clip drives any model whose parts have the
/// same names.
/// </summary>
public sealed class AnimationClip
{
    private readonly List<AnimationTrack> _tracks = new();
    private float _length = -1f;

    public AnimationClip(string name, WrapMode wrapMode = WrapMode.Loop)
    {
        this.name = name;
        this.wrapMode = wrapMode;
    }

    public readonly string name;
    public WrapMode wrapMode;

    public IReadOnlyList<AnimationTrack> Tracks => _tracks;

    /// <summary>Seconds; the last key's time unless set. A clip of length 0 is a single pose.</summary>
    public float Length
    {
        get
        {
            if (_length >= 0f) return _length;
            var end = 0f;
            foreach (var t in _tracks) end = MathF.Max(end, t.EndTime);
            return end;
        }
        set => _length = float.IsFinite(value) && value >= 0f ? value : -1f;
    }

    public AnimationClip AddPositionKey(string path, float time, Vector3 position, KeyInterpolation interpolation = KeyInterpolation.Smooth)
    {
        Track(path, ClipProperty.LocalPosition).AddVectorKey(time, new Vector4(position, 0f), interpolation);
        return this;
    }

    /// <summary>Rotation as Euler degrees; each axis is its own curve, so turns past 180° animate the long way as written.</summary>
    public AnimationClip AddEulerKey(string path, float time, Vector3 degrees, KeyInterpolation interpolation = KeyInterpolation.Smooth)
    {
        Track(path, ClipProperty.LocalEulerAngles).AddVectorKey(time, new Vector4(degrees, 0f), interpolation);
        return this;
    }

    public AnimationClip AddRotationKey(string path, float time, Quaternion rotation, KeyInterpolation interpolation = KeyInterpolation.Linear)
    {
        Track(path, ClipProperty.LocalRotation).AddRotationKey(time, rotation, interpolation);
        return this;
    }

    public AnimationClip AddScaleKey(string path, float time, Vector3 scale, KeyInterpolation interpolation = KeyInterpolation.Smooth)
    {
        Track(path, ClipProperty.LocalScale).AddVectorKey(time, new Vector4(scale, 0f), interpolation);
        return this;
    }

    public AnimationClip AddColorKey(string path, string property, float time, Vector4 color, KeyInterpolation interpolation = KeyInterpolation.Linear)
    {
        Track(path, ClipProperty.Color, null, property).AddVectorKey(time, color, interpolation);
        return this;
    }

    public AnimationClip AddFloatKey(string path, Type componentType, string member, float time, float value, KeyInterpolation interpolation = KeyInterpolation.Linear)
    {
        Track(path, ClipProperty.Float, componentType, member).AddVectorKey(time, new Vector4(value, 0f, 0f, 0f), interpolation);
        return this;
    }

    /// <summary>The track for (path, property, component, member), created on first use.</summary>
    public AnimationTrack Track(string path, ClipProperty property, Type? componentType = null, string? member = null)
    {
        foreach (var t in _tracks)
            if (t.path == path && t.property == property && t.componentType == componentType && t.member == member) return t;
        var track = new AnimationTrack(path, property, componentType, member);
        _tracks.Add(track);
        return track;
    }

    /// <summary>Maps play time to sample time by the wrap mode.</summary>
    public float WrapTime(float time)
    {
        var len = Length;
        if (!(len > 0f) || !float.IsFinite(time)) return 0f;
        switch (wrapMode)
        {
            case WrapMode.Loop:
                var t = time % len;
                return t < 0f ? t + len : t;
            case WrapMode.PingPong:
                var p = time % (2f * len);
                if (p < 0f) p += 2f * len;
                return p <= len ? p : 2f * len - p;
            default:
                return Math.Clamp(time, 0f, len);
        }
    }
}
