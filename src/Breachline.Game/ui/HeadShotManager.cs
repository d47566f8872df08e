using System.Numerics;
using Breachline.Game.flow;
using Breachline.Platform.Hosting;
using Breachline.Platform.Objects;
using Breachline.Platform.Tweens;
using Breachline.Platform.UI;

namespace Breachline.Game.ui;

/// <summary>
/// The HUD's "headshot" banner: every headshot slams it in at three times its size and full
/// opacity, shrinks it home, holds it a second and fades it out; a new headshot restarts that.
/// </summary>
public sealed class HeadShotManager : Component
{
    public const float PopScale = 3f;
    public const float ShrinkSeconds = 0.3f;
    public const float HoldSeconds = 1f;
    public const float FadeSeconds = 0.2f;

    public CanvasGroup? view;
    public SharedEvent? headshotEvent;

    private Sequence? _sequence;
    private Action? _onHeadshot;

    /// <summary>The banner's running animation, or null.</summary>
    public Sequence? Running => _sequence is { IsActive: true } ? _sequence : null;

    protected override void OnFirstFrame()
    {
        // Reported even by a run without one, so a zero reads as "none" rather than "not counted".
        Engine.GetService<RunCounters>()?.Add("headshots", 0);
        if (view != null) view.alpha = 0f;
        if (headshotEvent == null) return;
        _onHeadshot = HeadShot;
        headshotEvent.Register(_onHeadshot);
    }

    private void HeadShot()
    {
        Engine.GetService<RunCounters>()?.Add("headshots", 1);
        if (view == null || view.IsDestroyed) return;
        var banner = view.Transform;
        banner.LocalScale = new Vector3(PopScale);
        view.alpha = 1f;
        _sequence?.Kill();
        _sequence = Engine.Tweens().Sequence().SetLink(this)
            .Append(banner.TweenScale(1f, ShrinkSeconds))
            .AppendInterval(HoldSeconds)
            .Append(view.Fade(0f, FadeSeconds));
    }

    protected override void OnDestroyed()
    {
        if (headshotEvent != null && _onHeadshot != null) headshotEvent.Unregister(_onHeadshot);
        _sequence?.Kill();
        _sequence = null;
    }
}
