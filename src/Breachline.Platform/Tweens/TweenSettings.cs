using Breachline.Platform.Objects;

namespace Breachline.Platform.Tweens;

/// <summary>
/// The fluent settings of a tween. Each returns the tween as its own type, so calls chain:
/// <c>t.TweenMove(p, 1f).SetEase(Ease.OutBack).SetDelay(0.2f).OnComplete(Done)</c>.
/// Settings on a killed tween are ignored (it never runs again).
/// </summary>
public static class TweenSettings
{
    public static T SetEase<T>(this T tween, Ease ease, float overshoot = float.NaN, float period = float.NaN) where T : TweenBase
    {
        tween.ease = new EaseCurve(ease, overshoot, period);
        return tween;
    }

    public static T SetEase<T>(this T tween, EaseCurve ease) where T : TweenBase
    {
        tween.ease = ease;
        return tween;
    }

    /// <summary>A curve of the caller's own; a NaN it returns counts as linear at that point.</summary>
    public static T SetEase<T>(this T tween, Func<float, float> curve) where T : TweenBase
    {
        tween.ease = EaseCurve.Of(curve);
        return tween;
    }

    /// <summary>Seconds before the tween starts (negative or NaN = none). The start value is read when it is over.</summary>
    public static T SetDelay<T>(this T tween, float seconds) where T : TweenBase
    {
        tween.delay = TweenBase.SafeSeconds(seconds);
        return tween;
    }

    /// <summary>How many times to play (any negative count: endless; 0 counts as 1).</summary>
    public static T SetLoops<T>(this T tween, int count, LoopType type = LoopType.Restart) where T : TweenBase
    {
        tween.loops = count < 0 ? -1 : Math.Max(1, count);
        tween.loopType = type;
        return tween;
    }

    /// <summary>Plays on real time, unaffected by the game's time scale (menus, pause screens).</summary>
    public static T SetUnscaled<T>(this T tween, bool unscaled = true) where T : TweenBase
    {
        tween.unscaled = unscaled;
        return tween;
    }

    /// <summary>This tween's own speed factor (negative or NaN = 0, which holds it).</summary>
    public static T SetTimeScale<T>(this T tween, float scale) where T : TweenBase
    {
        tween.timeScale = float.IsFinite(scale) && scale > 0f ? scale : 0f;
        return tween;
    }

    /// <summary>Binds the tween's life to an object or component (see <see cref="LinkBehaviour"/>). Linking to an
    /// object that is already destroyed kills the tween at once, without any callback.</summary>
    public static T SetLink<T>(this T tween, EngineObject? obj, LinkBehaviour behaviour = LinkBehaviour.KillOnDestroy) where T : TweenBase
    {
        if (!tween.IsKilled) tween.BindLink(obj, behaviour);
        return tween;
    }

    /// <summary>What <see cref="TweenEngine.KillTweensOf"/> matches this tween by.</summary>
    public static T SetTarget<T>(this T tween, object? target) where T : TweenBase
    {
        tween.target = target;
        return tween;
    }

    /// <summary>With false the tween stays alive after completing, so it can be restarted or played backwards by Goto.</summary>
    public static T SetAutoKill<T>(this T tween, bool autoKill) where T : TweenBase
    {
        tween.autoKill = autoKill;
        return tween;
    }

    public static T Paused<T>(this T tween) where T : TweenBase
    {
        tween.Pause();
        return tween;
    }

    /// <summary>When the delay is over and the start value has been read.</summary>
    public static T OnStart<T>(this T tween, Action callback) where T : TweenBase
    {
        tween.onStart = callback;
        return tween;
    }

    /// <summary>After every update that moved the value.</summary>
    public static T OnUpdate<T>(this T tween, Action callback) where T : TweenBase
    {
        tween.onUpdate = callback;
        return tween;
    }

    public static T OnComplete<T>(this T tween, Action callback) where T : TweenBase
    {
        tween.onComplete = callback;
        return tween;
    }

    /// <summary>When the tween dies for any reason: completed, killed, its link destroyed.</summary>
    public static T OnKill<T>(this T tween, Action callback) where T : TweenBase
    {
        tween.onKill = callback;
        return tween;
    }
}
