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

    // The shrink is made with the banner and the fade is the group's own; each headshot aims both
    // anew (the fade held back until the shrink and the hold are over), so a headshot builds nothing.
    private ValueTween<Vector3, Vector3Math>? _shrink;
    private ValueTween<float, FloatMath>? _fade;
    private readonly Func<Vector3> _readScale;
    private readonly Action<Vector3> _writeScale;
    private Action? _onHeadshot;

    public HeadShotManager()
    {
        _readScale = () => view?.Transform.LocalScale ?? Vector3.One;
        _writeScale = v => { if (view != null) view.Transform.LocalScale = v; };
        if (Engine.GetModule<TweenEngine>() is { } tweens) _shrink = NewShrink(tweens).SetLink(this).Paused();
    }

    /// <summary>The banner's running animation (its fade, the part that ends last), or null.</summary>
    public TweenBase? Running => _fade is { IsPlaying: true } ? _fade : null;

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
        var shrink = _shrink is { IsActive: true } kept ? kept : NewShrink(Engine.Tweens());
        _shrink = shrink.Replay(Vector3.One, ShrinkSeconds).SetTarget(banner).SetLink(this);
        _fade = view.Fade(0f, FadeSeconds).SetDelay(ShrinkSeconds + HoldSeconds).SetLink(this);
    }

    private ValueTween<Vector3, Vector3Math> NewShrink(TweenEngine tweens) => tweens.To(_readScale, _writeScale, Vector3.One, ShrinkSeconds).SetAutoKill(false);

    protected override void OnDestroyed()
    {
        if (headshotEvent != null && _onHeadshot != null) headshotEvent.Unregister(_onHeadshot);
        _shrink?.Kill();
        _fade?.Kill();
        _fade = null;
    }
}
