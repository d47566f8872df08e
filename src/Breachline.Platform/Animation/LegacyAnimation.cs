using Breachline.Platform.Objects;

namespace Breachline.Platform.Animation;

/// <summary>
/// Plays clips by name on this object's parts, without a state machine: play, cross-fade, stop.
/// A clip that wraps Once stops at its end and leaves its last pose; parts no playing clip moves
/// keep whatever they have.
/// </summary>
public sealed class LegacyAnimation : Component
{
    public AnimationClip? clip;
    public bool playAutomatically = true;
    public bool useUnscaledTime;
    public float speed = 1f;

    private readonly List<AnimationClip> _clips = new();
    private readonly List<PlayingClip> _playing = new();
    private PoseMixer? _mixer;

    private sealed class PlayingClip(AnimationClip clip)
    {
        public readonly AnimationClip clip = clip;
        public bool active;
        public float time;
        public float weight;
        public float target;
        public float fadeRate;
    }

    public bool IsAnyPlaying
    {
        get
        {
            foreach (var p in _playing)
                if (p.active && p.target > 0f) return true;
            return false;
        }
    }

    public void AddClip(AnimationClip added)
    {
        if (Find(added.name) != null) return;
        _clips.Add(added);
        _playing.Add(new PlayingClip(added));
        _mixer?.Bind(added);
    }

    public AnimationClip? GetClip(string name) => Find(name)?.clip;

    public bool IsPlaying(string name) => Find(name) is { active: true, target: > 0f };

    /// <summary>Plays the named clip from its start at full weight and stops the others. False for an unknown name.</summary>
    public bool Play(string name)
    {
        var p = Find(name);
        if (p == null) return Unknown(name);
        foreach (var o in _playing) o.active = false;
        Start(p, float.PositiveInfinity, 1f, true);
        return true;
    }

    public bool Play() => clip != null && PlayDefault();

    /// <summary>Fades the named clip in and every other one out over <paramref name="fadeLength"/> seconds.</summary>
    public bool CrossFade(string name, float fadeLength = 0.3f)
    {
        var p = Find(name);
        if (p == null) return Unknown(name);
        var rate = fadeLength > 0f && float.IsFinite(fadeLength) ? 1f / fadeLength : float.PositiveInfinity;
        foreach (var o in _playing)
        {
            if (ReferenceEquals(o, p) || !o.active) continue;
            // A zero-length fade is a plain switch; an infinite rate would turn into NaN on a zero frame.
            if (float.IsPositiveInfinity(rate)) { o.active = false; continue; }
            o.target = 0f;
            o.fadeRate = rate;
        }
        Start(p, rate, p.active ? p.weight : 0f, !p.active);
        return true;
    }

    public void Stop()
    {
        foreach (var p in _playing) p.active = false;
    }

    public void Stop(string name)
    {
        if (Find(name) is { } p) p.active = false;
    }

    protected internal override void OnEnable()
    {
        // Parts are bound at the first update, so a model may gain its parts after this component.
        AnimationModule.For(Engine).Add(this);
        if (playAutomatically && clip != null) PlayDefault();
    }

    protected internal override void OnDisable() => AnimationModule.For(Engine).Remove(this);

    private bool PlayDefault()
    {
        AddClip(clip!);
        return Play(clip!.name);
    }

    private static void Start(PlayingClip p, float rate, float fromWeight, bool rewind)
    {
        if (rewind) p.time = 0f;
        p.active = true;
        p.weight = float.IsPositiveInfinity(rate) ? 1f : fromWeight;
        p.target = 1f;
        p.fadeRate = rate;
    }

    private bool Unknown(string name)
    {
        Engine.Log.Once($"legacy-anim:{Name}:{name}", Hosting.LogLevel.Warning, $"'{Name}' has no animation clip '{name}'.");
        return false;
    }

    private PlayingClip? Find(string name)
    {
        foreach (var p in _playing)
            if (p.clip.name == name) return p;
        return null;
    }

    private void EnsureMixer()
    {
        if (_mixer != null) return;
        _mixer = new PoseMixer(Transform, Engine.Log);
        foreach (var c in _clips) _mixer.Bind(c);
    }

    internal void Evaluate(float dt)
    {
        EnsureMixer();
        dt = float.IsFinite(dt) && dt > 0f ? dt * MathF.Max(0f, speed) : 0f;
        var any = false;
        _mixer!.BeginPose();
        _mixer.BeginLayer();
        foreach (var p in _playing)
        {
            if (!p.active) continue;
            p.time += dt;
            p.weight = p.weight < p.target ? MathF.Min(p.target, p.weight + p.fadeRate * dt) : MathF.Max(p.target, p.weight - p.fadeRate * dt);
            _mixer.Sample(p.clip, p.time, p.weight);
            any = true;
            if (p.weight <= 0f && p.target <= 0f) p.active = false;
            else if (p.clip.wrapMode == WrapMode.Once && p.time >= p.clip.Length) p.active = false;
        }
        if (!any) return;
        _mixer.EndLayer(1f, null);
        _mixer.Apply(false);
    }
}
