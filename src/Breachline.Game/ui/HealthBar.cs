using Breachline.Game.flow;
using Breachline.Platform.Cameras;
using Breachline.Platform.Objects;
using Breachline.Platform.Tweens;
using Breachline.Platform.UI;

namespace Breachline.Game.ui;

/// <summary>
/// A bar floating over a target: the front bar drops at once, the back bar follows, and the bar
/// fades out once the target is gone. It turns to face the camera after every frame.
/// </summary>
public sealed class HealthBar : Component
{
    public SharedReference<int> health = new();
    public Scrollbar? frontScrollbar;
    public Scrollbar? backScrollbar;

    private int _baseHealth;
    private Camera? _mainCamera;
    private CanvasGroup? _canvasGroup;
    private Action<int>? _changed;
    private TweenBase? _fade;
    // The back bar's one tween, made with the bar and aimed again at each hit (the first one in
    // play included); its death callback made once.
    private ValueTween<float, FloatMath>? _back;
    private readonly Func<float> _readBack;
    private readonly Action<float> _writeBack;
    private Action? _fadeOut;

    public HealthBar()
    {
        _readBack = () => backScrollbar?.size ?? 0f;
        _writeBack = v => { if (backScrollbar != null) backScrollbar.size = v; };
        if (Engine.GetModule<TweenEngine>() is { } tweens) _back = NewBackTween(tweens, 0f).SetLink(this).Paused();
    }

    protected override void OnFirstFrame()
    {
        _mainCamera = Camera.Main(Engine);
        _baseHealth = health.Value;
        _canvasGroup = GetComponent<CanvasGroup>() ?? GameObject.AddComponent<CanvasGroup>();
        _changed = OnHealthChanged;
        _fadeOut = () => FadeTo(0f);
        health.Changed?.Register(_changed);
        OnHealthChanged(health.Value);
        _canvasGroup.alpha = 0f;
    }

    protected override void OnDestroyed()
    {
        if (_changed != null) health.Changed?.Unregister(_changed);
    }

    public void OnHealthChanged(int value)
    {
        if (_canvasGroup != null && _canvasGroup.alpha == 0f) FadeTo(1f);
        // A target configured with no health shows an empty bar instead of dividing by zero.
        var fill = _baseHealth > 0 ? (float)value / _baseHealth : 0f;
        if (frontScrollbar != null) frontScrollbar.size = fill;
        if (backScrollbar == null) return;
        var end = Math.Clamp(fill, 0f, 1f);
        _back = _back is { IsActive: true } kept ? kept.Replay(end, 1.3f) : NewBackTween(Engine.Tweens(), end);
        _back.SetEase(Ease.OutFlash).SetLink(this);
        if (value <= 0) _back.OnComplete(_fadeOut ??= () => FadeTo(0f));
    }

    private ValueTween<float, FloatMath> NewBackTween(TweenEngine tweens, float end) =>
        tweens.To(_readBack, _writeBack, end, 1.3f).SetAutoKill(false);

    private void FadeTo(float alpha)
    {
        if (_canvasGroup == null) return;
        // The group's fade is aimed anew by Fade itself; killing it first would only build another.
        _fade = _canvasGroup.Fade(alpha, 0.25f).SetLink(this);
    }

    protected override void OnAfterFrame()
    {
        if (_mainCamera == null || _mainCamera.IsDestroyed) return;
        var forward = Transform.Position - _mainCamera.Transform.Position;
        if (forward.LengthSquared() < 1e-8f) return;
        Transform.Rotation = EulerAngles.LookRotation(forward, System.Numerics.Vector3.UnitY, Transform.Rotation);
    }
}
