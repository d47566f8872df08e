using Breachline.Platform.Objects;

namespace Breachline.Platform.UI;

/// <summary>
/// Opacity and pointer switches for an object and everything under it. Alphas multiply through
/// nested groups; a group that is not interactable or does not block the pointer takes all its
/// widgets out of pointer hit testing, so touches pass to whatever lies below (another widget or the game).
/// </summary>
public sealed class CanvasGroup : Component
{
    /// <summary>Read clamped to [0, 1]; NaN counts as 0 (invisible) so a broken fade never shows garbage.</summary>
    public float alpha = 1f;
    public bool interactable = true;
    public bool blocksPointer = true;
    /// <summary>Start afresh here instead of multiplying by the groups above.</summary>
    public bool ignoreParentGroups;

    internal float ClampedAlpha => float.IsNaN(alpha) ? 0f : Math.Clamp(alpha, 0f, 1f);

    // The group's own fade, kept between fades so that fading again builds nothing (see UiTweens.Fade).
    internal Tweens.ValueTween<float, Tweens.FloatMath>? fade;
    internal Func<float>? readAlpha;
    internal Action<float>? writeAlpha;

    // Made with the group (while its level or page is built), so that even its first fade in play builds nothing.
    public CanvasGroup() => UiTweens.Prepare(this);
}
