using Breachline.Platform.Tweens;

namespace Breachline.Platform.UI;

/// <summary>Tween shortcuts for UI widgets.</summary>
public static class UiTweens
{
    /// <summary>
    /// Fades the group's alpha from wherever it is when the fade starts to <paramref name="endAlpha"/>.
    /// Bound to the group's object, so destroying it drops the fade without completing it, and
    /// targeted at the group, so <c>KillTweensOf(group)</c> stops it.
    /// <para>
    /// A group has one fade, made with the group: it is kept when it completes, and the next fade of the group aims it anew
    /// (settings back at their defaults) instead of building another, so fading a bar in and out in
    /// play allocates nothing. The handle from an earlier fade of the group is therefore this fade;
    /// killing it ends the fade, and the next one is built again.
    /// </para>
    /// </summary>
    public static ValueTween<float, FloatMath> Fade(this CanvasGroup group, float endAlpha, float duration)
    {
        if (group.fade is { IsActive: true } kept && kept.parent == null)
            return kept.Replay(endAlpha, duration).SetTarget(group).SetLink(group.GameObject);
        return group.fade = NewFade(group, endAlpha, duration);
    }

    /// <summary>Stops the group's fading where it stands. The kept fade is only paused, for
    /// <see cref="Fade"/> to re-aim next time instead of building another.</summary>
    public static void StopFading(this CanvasGroup group)
    {
        if (group.fade is { IsActive: true } kept && kept.parent == null) kept.Pause();
        else group.Engine.GetModule<TweenEngine>()?.KillTweensOf(group);
    }

    /// <summary>Makes the group's fade ahead, paused, when its engine has tweens. Until its object is known
    /// the fade is bound to the group itself, so a group destroyed before it ever fades takes it along.</summary>
    internal static void Prepare(CanvasGroup group)
    {
        if (group.Engine.GetModule<TweenEngine>() is not { } tweens) return;
        group.fade = NewFade(group, tweens, group.alpha, 0f).SetLink(group).Paused();
    }

    private static ValueTween<float, FloatMath> NewFade(CanvasGroup group, float endAlpha, float duration) =>
        NewFade(group, group.Engine.Tweens(), endAlpha, duration).SetLink(group.GameObject);

    // Apart from Fade: the closure over the group is made where it is captured, and Fade's reuse path makes none.
    private static ValueTween<float, FloatMath> NewFade(CanvasGroup group, TweenEngine tweens, float endAlpha, float duration)
    {
        group.readAlpha ??= () => group.alpha;
        group.writeAlpha ??= v => group.alpha = v;
        return tweens
            .To(group.readAlpha, group.writeAlpha, endAlpha, duration)
            .SetTarget(group)
            .SetAutoKill(false);
    }
}
