using System.Numerics;
using Breachline.Platform.Hosting;
using Breachline.Platform.Objects;

namespace Breachline.Platform.Tweens;

/// <summary>
/// Runs every tween of one engine in the animation phase of the frame (after routines and delayed
/// calls, before after-frame callbacks). Register once with <c>engine.AddModule(new TweenEngine())</c>;
/// game code reaches it with <c>engine.Tweens()</c>, the <see cref="Tween"/> facade or the transform
/// shortcuts in <see cref="TransformTweens"/>.
/// </summary>
/// <remarks>
/// Running tweens allocate nothing per frame: creation pays for the tween object and its delegates,
/// the frame walks a list and compacts it in place. Tweens are not pooled, so a handle to a dead
/// tween stays dead; an owner that tweens the same value again keeps its tween and aims it anew
/// (<see cref="ValueTween{T, TMath}.Replay"/>), and can make it ahead, paused, while its level loads.
/// </remarks>
public sealed class TweenEngine : EngineModule
{
    private readonly List<TweenBase> _running = new(256);
    private Random? _random;

    /// <summary>The ease a new tween gets before any SetEase call.</summary>
    public EaseCurve DefaultEase { get; set; } = Ease.InOutQuad;

    /// <summary>Tweens this engine drives directly (those inside sequences are driven by their sequence).</summary>
    public int RunningCount
    {
        get
        {
            var n = 0;
            foreach (var t in _running)
                if (!t.IsKilled && t.parent == null) n++;
            return n;
        }
    }

    /// <summary>Where shakes draw their randomness: a stream of its own, so a shake never shifts a game draw.</summary>
    internal Random Random => _random ??= Engine.Random.Stream("tween");

    protected internal override void OnAnimate()
    {
        var time = Engine.Time;
        var scaled = time.frameDeltaTime;
        var real = time.unscaledDeltaTime;
        var frame = time.frameCount;
        // Tweens made during this pass (in a completion callback, say) start on the next frame.
        var n = _running.Count;
        for (var i = 0; i < n; i++)
        {
            var t = _running[i];
            if (t.IsKilled || t.parent != null || t.createdFrame >= frame) continue;
            try
            {
                if (t.CheckLink()) t.Update(scaled, real);
            }
            catch (Exception e)
            {
                Report(t, e);
                t.Kill();
            }
        }
        Compact();
    }

    protected internal override void OnShutdown() => KillAll();

    // ---- value tweens ----
    public ValueTween<float, FloatMath> To(Func<float> getter, Action<float> setter, float end, float duration) => To<float, FloatMath>(getter, setter, end, duration);
    public ValueTween<int, IntMath> To(Func<int> getter, Action<int> setter, int end, float duration) => To<int, IntMath>(getter, setter, end, duration);
    public ValueTween<Vector2, Vector2Math> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) => To<Vector2, Vector2Math>(getter, setter, end, duration);
    public ValueTween<Vector3, Vector3Math> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) => To<Vector3, Vector3Math>(getter, setter, end, duration);
    /// <summary>Vectors of four, colours (RGBA in 0..1) among them.</summary>
    public ValueTween<Vector4, Vector4Math> To(Func<Vector4> getter, Action<Vector4> setter, Vector4 end, float duration) => To<Vector4, Vector4Math>(getter, setter, end, duration);
    /// <summary>Rotations, the shortest way round.</summary>
    public ValueTween<Quaternion, QuaternionMath> To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion end, float duration) => To<Quaternion, QuaternionMath>(getter, setter, end, duration);

    /// <summary>Any value type with a blend of its own.</summary>
    public ValueTween<T, TMath> To<T, TMath>(Func<T> getter, Action<T> setter, T end, float duration) where TMath : struct, ITweenMath<T> =>
        Register(new ValueTween<T, TMath>(this, getter, setter, end, duration));

    internal ValueTween<T, TMath> To<T, TMath>(Func<T> getter, Action<T> setter, Func<T, T> endFromStart, float duration) where TMath : struct, ITweenMath<T> =>
        Register(new ValueTween<T, TMath>(this, getter, setter, default!, duration, endFromStart));

    /// <summary>A counter from <paramref name="from"/> to <paramref name="to"/>, handing each shown value to <paramref name="onValue"/>.</summary>
    /// <remarks>It never reads a value, so it takes no getter; replayed, it counts from <paramref name="from"/> again.</remarks>
    public ValueTween<int, IntMath> Number(int from, int to, float duration, Action<int> onValue) =>
        Register(ValueTween<int, IntMath>.Counter(this, from, to, duration, onValue));

    /// <inheritdoc cref="Number(int, int, float, Action{int})"/>
    public ValueTween<float, FloatMath> Number(float from, float to, float duration, Action<float> onValue) =>
        Register(ValueTween<float, FloatMath>.Counter(this, from, to, duration, onValue));

    // ---- punch and shake ----
    /// <summary>Knocks the value towards <paramref name="punch"/> and lets it spring back <paramref name="vibrato"/>
    /// times; <paramref name="elasticity"/> in [0, 1] sets how far it swings past the start on the way back.</summary>
    public OffsetTween<Vector3, Vector3Math> Punch(Func<Vector3> getter, Action<Vector3> setter, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Register(new OffsetTween<Vector3, Vector3Math>(this, getter, setter, ShakePath.Punch(punch, vibrato, elasticity), duration));

    public OffsetTween<float, FloatMath> Punch(Func<float> getter, Action<float> setter, float punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Register(new OffsetTween<float, FloatMath>(this, getter, setter, ShakePath.X(ShakePath.Punch(new Vector3(punch, 0f, 0f), vibrato, elasticity)), duration));

    /// <summary>Shakes the value by up to <paramref name="strength"/> per axis, <paramref name="vibrato"/> times a
    /// second, each new direction within <paramref name="randomness"/> degrees (0..180) of the reverse of the last;
    /// <paramref name="fadeOut"/> shrinks the shake to nothing by the end; <paramref name="keepZ"/> leaves z alone.</summary>
    public OffsetTween<Vector3, Vector3Math> Shake(Func<Vector3> getter, Action<Vector3> setter, Vector3 strength, float duration,
        float vibrato = 10f, float randomness = 90f, bool fadeOut = true, bool keepZ = false) =>
        Register(new OffsetTween<Vector3, Vector3Math>(this, getter, setter,
            ShakePath.Shake(strength, duration, vibrato, randomness, fadeOut, keepZ, Random), duration));

    public OffsetTween<float, FloatMath> Shake(Func<float> getter, Action<float> setter, float strength, float duration,
        float vibrato = 10f, float randomness = 90f, bool fadeOut = true) =>
        Register(new OffsetTween<float, FloatMath>(this, getter, setter,
            ShakePath.X(ShakePath.Shake(new Vector3(strength, 0f, 0f), duration, vibrato, randomness, fadeOut, true, Random)), duration));

    internal OffsetTween<Quaternion, QuaternionMath> Turn(Func<Quaternion> getter, Action<Quaternion> setter, Vector3[] degreesPath, float duration) =>
        Register(new OffsetTween<Quaternion, QuaternionMath>(this, getter, setter, ShakePath.ToRotations(degreesPath), duration));

    // ---- sequences ----
    public Sequence Sequence() => Register(new Sequence(this));

    // ---- killing ----
    /// <summary>Kills every tween whose target or link is <paramref name="target"/> (a transform and its
    /// object count as the same); returns how many.</summary>
    public int KillTweensOf(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        var key = Key(target);
        var killed = 0;
        // Indexing: a kill callback may start new tweens.
        for (var i = 0; i < _running.Count; i++)
        {
            var t = _running[i];
            if (t.IsKilled || t.parent != null || !Matches(t, key)) continue;
            t.Kill(complete);
            killed++;
        }
        return killed;
    }

    public bool IsTweening(object target)
    {
        var key = Key(target);
        foreach (var t in _running)
            if (!t.IsKilled && t.parent == null && Matches(t, key)) return true;
        return false;
    }

    public void KillAll(bool complete = false)
    {
        for (var i = 0; i < _running.Count; i++)
        {
            var t = _running[i];
            if (!t.IsKilled && t.parent == null) t.Kill(complete);
        }
        Compact();
    }

    private static object Key(object o) => o is Transform tr ? tr.GameObject : o;

    private static bool Matches(TweenBase t, object key) =>
        (t.target != null && Key(t.target) == key) || (t.link != null && Key(t.link) == key);

    private T Register<T>(T tween) where T : TweenBase
    {
        _running.Add(tween);
        return tween;
    }

    private void Compact()
    {
        var w = 0;
        for (var r = 0; r < _running.Count; r++)
        {
            var t = _running[r];
            if (t.IsKilled || t.parent != null) continue;
            _running[w++] = t;
        }
        if (w < _running.Count) _running.RemoveRange(w, _running.Count - w);
    }

    internal void Report(TweenBase tween, Exception e)
    {
        var engine = Engine;
        engine.ExceptionCount++;
        var on = tween.target switch
        {
            Transform tr => $" on '{tr.Name}'",
            EngineObject o => $" on {o}",
            _ => tween.link != null ? $" linked to {tween.link}" : "",
        };
        engine.Log.Error($"{e.GetType().Name} in a {tween.GetType().Name.Split('`')[0]}{on}; the tween was killed: {e.Message}", e);
    }
}
