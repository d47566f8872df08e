using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;
using Breachline.Platform.Hosting;
using Breachline.Platform.Objects;

namespace Breachline.Platform.Animation;

/// <summary>
/// Samples clips onto one model instance and blends them: clips within a layer by weight, layers
/// over each other by layer weight and mask. Clips are bound to the model's parts the first time
/// they are seen (paths resolved, accessors compiled), so sampling afterwards allocates nothing.
/// </summary>
internal sealed class PoseMixer
{
    private readonly Transform _root;
    private readonly Log _log;
    private readonly List<AnimationChannel> _channels = new();
    private readonly Dictionary<(string, ClipProperty, Type?, string?), int> _index = new();
    private readonly Dictionary<AnimationClip, int[]> _bound = new(ReferenceEqualityComparer.Instance);

    public PoseMixer(Transform root, Log log)
    {
        _root = root;
        _log = log;
    }

    public void Bind(AnimationClip clip)
    {
        if (_bound.ContainsKey(clip)) return;
        var map = new int[clip.Tracks.Count];
        for (var i = 0; i < map.Length; i++) map[i] = ChannelFor(clip, clip.Tracks[i]);
        _bound.Add(clip, map);
    }

    private int ChannelFor(AnimationClip clip, AnimationTrack track)
    {
        // Euler and quaternion tracks of one part drive the same rotation.
        var kind = track.property == ClipProperty.LocalEulerAngles ? ClipProperty.LocalRotation : track.property;
        var key = (track.path, kind, track.componentType, track.member);
        if (_index.TryGetValue(key, out var existing)) return existing;
        var ch = new AnimationChannel { kind = kind, member = track.member };
        ch.transform = track.path.Length == 0 ? _root : _root.Find(track.path);
        if (ch.transform == null)
            _log.Once($"anim-path:{_root.Name}:{track.path}", LogLevel.Warning, $"Clip '{clip.name}' animates '{track.path}', which '{_root.Name}' does not have; that track is ignored.");
        else if (kind == ClipProperty.Color) ResolveColor(clip, ch);
        else if (kind == ClipProperty.Float) ResolveFloat(clip, track, ch);
        else ch.Valid = true;
        ch.CaptureRest();
        _channels.Add(ch);
        _index.Add(key, _channels.Count - 1);
        return _channels.Count - 1;
    }

    private void ResolveColor(AnimationClip clip, AnimationChannel ch)
    {
        foreach (var c in ch.transform!.GameObject.Components)
        {
            if (c is IColorTarget target && target.TryGetAnimatedColor(ch.member ?? "", out _))
            {
                ch.colorTarget = target;
                ch.component = c;
                ch.Valid = true;
                return;
            }
        }
        _log.Once($"anim-color:{_root.Name}:{ch.transform.Name}:{ch.member}", LogLevel.Warning,
            $"Clip '{clip.name}' animates colour '{ch.member}' on '{ch.transform.Name}', which has no such colour; that track is ignored.");
    }

    private void ResolveFloat(AnimationClip clip, AnimationTrack track, AnimationChannel ch)
    {
        Component? comp = null;
        foreach (var c in ch.transform!.GameObject.Components)
            if (track.componentType != null && track.componentType.IsInstanceOfType(c)) { comp = c; break; }
        var type = track.componentType;
        var member = type?.GetMember(track.member ?? "", MemberTypes.Field | MemberTypes.Property, BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance);
        var info = member is { Length: > 0 } ? member[0] : null;
        var isFloat = info is FieldInfo { FieldType: var ft } && ft == typeof(float)
            || info is PropertyInfo { PropertyType: var pt, CanRead: true, CanWrite: true } && pt == typeof(float);
        if (comp == null || !isFloat)
        {
            _log.Once($"anim-float:{_root.Name}:{ch.transform.Name}:{type?.Name}.{track.member}", LogLevel.Warning,
                $"Clip '{clip.name}' animates {type?.Name}.{track.member} on '{ch.transform.Name}', which is not a writable float of a component there; that track is ignored.");
            return;
        }
        // Compiled once per channel: reflection's SetValue would box a float every frame.
        var obj = Expression.Parameter(typeof(Component), "c");
        var value = Expression.Parameter(typeof(float), "v");
        var access = Expression.MakeMemberAccess(Expression.Convert(obj, type!), info!);
        ch.getFloat = Expression.Lambda<Func<Component, float>>(access, obj).Compile();
        ch.setFloat = Expression.Lambda<Action<Component, float>>(Expression.Assign(access, value), obj, value).Compile();
        ch.component = comp;
        ch.Valid = true;
    }

    /// <summary>Starts a frame: every channel back to its rest value.</summary>
    public void BeginPose()
    {
        foreach (var ch in _channels)
        {
            ch.pose = ch.rest;
            ch.poseRotation = ch.restRotation;
            ch.touched = false;
        }
    }

    public void BeginLayer()
    {
        foreach (var ch in _channels)
        {
            ch.sum = Vector4.Zero;
            ch.rotationSum = Vector4.Zero;
            ch.weight = 0f;
        }
    }

    /// <summary>Adds a clip sampled at play time <paramref name="time"/> (wrapped by the clip) with <paramref name="weight"/>.</summary>
    public void Sample(AnimationClip clip, float time, float weight)
    {
        if (!(weight > 0f)) return;
        if (!_bound.TryGetValue(clip, out var map))
        {
            Bind(clip);
            map = _bound[clip];
        }
        var t = clip.WrapTime(time);
        var tracks = clip.Tracks;
        for (var i = 0; i < map.Length && i < tracks.Count; i++)
        {
            var ch = _channels[map[i]];
            if (!ch.Valid) continue;
            var track = tracks[i];
            if (ch.IsRotation)
            {
                var q = track.SampleRotation(t);
                var v = new Vector4(q.X, q.Y, q.Z, q.W);
                // Keep all quaternions in one hemisphere so the average does not cancel out.
                if (ch.weight > 0f && Vector4.Dot(ch.rotationSum, v) < 0f) v = -v;
                ch.rotationSum += v * weight;
            }
            else
            {
                ch.sum += track.SampleVector(t) * weight;
            }
            ch.weight += weight;
        }
    }

    /// <summary>Lays the layer just sampled over the pose with <paramref name="layerWeight"/>, only on
    /// parts at or below <paramref name="mask"/> when one is given.</summary>
    public void EndLayer(float layerWeight, Transform? mask)
    {
        layerWeight = Math.Clamp(float.IsFinite(layerWeight) ? layerWeight : 0f, 0f, 1f);
        if (layerWeight <= 0f) return;
        foreach (var ch in _channels)
        {
            if (ch.weight <= 0f || !ch.Valid) continue;
            if (mask != null && (ch.transform == null || !(ch.transform == mask || ch.transform.IsChildOf(mask)))) continue;
            // Clips in the layer that leave this channel alone let the pose underneath show through.
            var fill = MathF.Max(0f, 1f - ch.weight);
            if (ch.IsRotation)
            {
                var under = new Vector4(ch.poseRotation.X, ch.poseRotation.Y, ch.poseRotation.Z, ch.poseRotation.W);
                if (Vector4.Dot(ch.rotationSum, under) < 0f) under = -under;
                var v = ch.rotationSum + under * fill;
                var q = v.LengthSquared() > 1e-12f ? Quaternion.Normalize(new Quaternion(v.X, v.Y, v.Z, v.W)) : ch.poseRotation;
                ch.poseRotation = layerWeight >= 1f ? q : Quaternion.Normalize(Quaternion.Slerp(ch.poseRotation, q, layerWeight));
            }
            else
            {
                var total = ch.weight + fill;
                var v = (ch.sum + ch.pose * fill) / total;
                ch.pose = Vector4.Lerp(ch.pose, v, layerWeight);
            }
            ch.touched = true;
        }
    }

    /// <summary>Writes the pose. <paramref name="restUntouched"/> puts parts no clip moved this frame back to rest
    /// (an animator owns its parts); without it they keep whatever they have (a legacy player's last pose).</summary>
    public void Apply(bool restUntouched)
    {
        foreach (var ch in _channels)
            if (ch.touched || restUntouched) ch.Apply();
    }

    public Transform? Resolve(string? path) => path == null ? null : path.Length == 0 ? _root : _root.Find(path);
}
