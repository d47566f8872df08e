using Breachline.Platform.Tweens;
using Breachline.Platform.UI;

namespace Breachline.Game.tank;

/// <summary>
/// The one rule for the controls of play: shown while the tank stands at a stop (third or first
/// person), faded over 0.15 s, and only when the visibility really changes, so switching between the
/// two aiming views leaves them alone.
/// </summary>
public static class PlayControlVisibility
{
    public const float FadeSeconds = 0.15f;

    public static void Apply(CanvasGroup? group, TankStateMachine.States state) => Apply(group, TankStateMachine.IsAimingState(state));

    /// <summary>Returns the fade, or null when nothing changed or the change was applied at once.</summary>
    public static TweenBase? Apply(CanvasGroup? group, bool visible)
    {
        if (group == null || group.interactable == visible) return null;
        group.interactable = visible;
        group.blocksPointer = visible;
        return Fade(group, visible ? 1f : 0f, FadeSeconds, false);
    }

    /// <summary>Hidden at once (not interactable, transparent).</summary>
    public static void HideNow(CanvasGroup? group)
    {
        if (group == null) return;
        Kill(group);
        group.interactable = false;
        group.blocksPointer = false;
        group.alpha = 0f;
    }

    /// <summary>Shown over <paramref name="seconds"/> of real time, stopping any fade in progress.</summary>
    public static void ShowUnscaled(CanvasGroup? group, float seconds)
    {
        if (group == null) return;
        Kill(group);
        group.interactable = true;
        group.blocksPointer = true;
        Fade(group, 1f, seconds, true);
    }

    private static TweenBase? Fade(CanvasGroup group, float alpha, float seconds, bool unscaled)
    {
        // Without a tween system (a bare test engine) the change is applied at once.
        if (group.Engine.GetModule<TweenEngine>() == null || seconds <= 0f)
        {
            group.alpha = alpha;
            return null;
        }
        // The group's kept fade is aimed anew (settings reset), so nothing is killed or built.
        var t = group.Fade(alpha, seconds);
        if (unscaled) t.SetUnscaled();
        return t;
    }

    private static void Kill(CanvasGroup group) => group.StopFading();
}
