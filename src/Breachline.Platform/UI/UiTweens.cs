using Breachline.Platform.Tweens;

namespace Breachline.Platform.UI;

/// <summary>Tween shortcuts for UI widgets.</summary>
public static class UiTweens
{
    /// <summary>
    /// Fades the group's alpha from wherever it is when the fade starts to <paramref name="endAlpha"/>.
    /// Bound to the group's object, so destroying it drops the fade without completing it, and
    /// targeted at the group, so <c>KillTweensOf(group)</c> stops it.
    /// </summary>
    public static ValueTween<float, FloatMath> Fade(this CanvasGroup group, float endAlpha, float duration) =>
        group.Engine.Tweens()
            .To(() => group.alpha, v => group.alpha = v, endAlpha, duration)
            .SetTarget(group)
            .SetLink(group.GameObject);
}
