using System.Numerics;
using Breachline.Game.flow;
using Breachline.Game.ui;
using Breachline.Platform.Objects;
using Breachline.Platform.Tweens;
using Breachline.Platform.UI;

namespace Breachline.Game.tank;

/// <summary>The health bar shown while the tank stands at a stop; it eases to each new health and turns to the warning colour at a quarter.</summary>
public sealed class PlayerHealthBar : Component
{
    public TankStateMachine? tankStateMachine;
    public SharedVariable<int>? health;
    public DataManager? dataManager;
    public UpgradeList? armorUpgradeList;
    public Image? fillImage;
    public Vector4 warningColor = new(0.9f, 0.2f, 0.15f, 1f);
    public SharedEvent<int>? levelCreateEvent;

    private CanvasGroup? _canvasGroup;
    private float _baseHealth;
    private float _shown = 1f;
    private Action<int>? _onHealth;
    private Action? _onLevelCreate;
    private Action<TankStateMachine.States>? _onState;
    // One easing tween, aimed again at each change: a tween per hit would be garbage in every fight.
    private ValueTween<float, FloatMath>? _ease;
    private float _easeValue;
    private readonly Func<float> _readEase;
    private readonly Action<float> _writeEase;

    // The easing tween is made with the bar, so even the first hit in play builds nothing.
    public PlayerHealthBar()
    {
        _readEase = () => _easeValue;
        _writeEase = v => { _easeValue = v; Show(v); };
        if (Engine.GetModule<TweenEngine>() is { } tweens) _ease = NewEase(tweens, 0f).SetLink(this).Paused();
    }

    public float BaseHealth => _baseHealth;

    /// <summary>The fill for a health: a base of 0 or less (no level yet) shows full, never NaN.</summary>
    public static float FillFor(int health, float baseHealth) =>
        baseHealth > 0f && float.IsFinite(baseHealth) ? Math.Clamp(health / baseHealth, 0f, 1f) : 1f;

    protected override void OnFirstFrame()
    {
        levelCreateEvent ??= GlobalBinder.Instance?.levelCreateEvent;
        _onHealth = OnHealthChanged;
        _onLevelCreate = OnLevelCreate;
        _onState = OnStateChange;
        health?.Changed.Register(_onHealth);
        levelCreateEvent?.Register(_onLevelCreate);
        _canvasGroup = GetComponent<CanvasGroup>();
        PlayControlVisibility.HideNow(_canvasGroup);
        if (tankStateMachine != null) tankStateMachine.OnStateChange += _onState;
    }

    protected override void OnDestroyed()
    {
        if (_onHealth != null) health?.Changed.Unregister(_onHealth);
        if (_onLevelCreate != null) levelCreateEvent?.Unregister(_onLevelCreate);
        if (tankStateMachine != null && _onState != null) tankStateMachine.OnStateChange -= _onState;
    }

    private void OnStateChange(TankStateMachine.States state) => PlayControlVisibility.Apply(_canvasGroup, state);

    private void OnLevelCreate() =>
        _baseHealth = armorUpgradeList?.ValueAtLevel(dataManager?.upgradeData.armorUpgradeLevel ?? 1, 100f) ?? 100f;

    private void OnHealthChanged(int value)
    {
        var target = FillFor(value, _baseHealth);
        if (Engine.GetModule<TweenEngine>() is not { } tweens)
        {
            Show(target);
            return;
        }
        _easeValue = fillImage?.fillAmount ?? _shown;
        _ease = _ease is { IsActive: true } kept
            ? kept.Replay(target, 1.3f)
            : NewEase(tweens, target);
        _ease.SetEase(Ease.OutFlash).SetLink(GameObject);
    }

    private ValueTween<float, FloatMath> NewEase(TweenEngine tweens, float target) => tweens.To(_readEase, _writeEase, target, 1.3f).SetAutoKill(false);

    private void Show(float fill)
    {
        _shown = Math.Clamp(fill, 0f, 1f);
        if (fillImage == null) return;
        fillImage.fillAmount = _shown;
        fillImage.color = _shown <= 0.25f ? warningColor : Vector4.One;
    }
}
