using Breachline.Game.flow;
using Breachline.Game.ui;
using Breachline.Platform.Objects;
using Breachline.Platform.UI;

namespace Breachline.Game.tank;

/// <summary>
/// The fire button: one shot per tap, only while the tank stands at a stop and no reload runs. Every
/// way of firing (tap, key, trigger, bot) presses this button, so its gating holds for all of them.
/// </summary>
public sealed class FireButton : Component
{
    public static FireButton? Instance => SingletonSlot.Get<FireButton>();

    public TankStateMachine? tankStateMachine;
    public SharedEvent? fireInputEvent;
    public Button? button;
    public DataManager? dataManager;
    public UpgradeList? reloadUpgradeList;
    public CanvasGroup? activeGroup;
    public CanvasGroup? passiveGroup;
    public Image? cooldownBar;
    public Text? cooldownText;

    private CanvasGroup? _canvasGroup;
    private Action<TankStateMachine.States>? _onState;
    private Action? _onClick;
    private float _reload, _left = -1f;

    public bool IsReloading => _left >= 0f;
    public float ReloadLeft => MathF.Max(_left, 0f);

    /// <summary>The reload of the upgrade in effect, in seconds (never negative).</summary>
    public float ReloadTime => MathF.Max(0f, reloadUpgradeList?.ValueAtLevel(dataManager?.upgradeData.reloadUpgradeLevel ?? 1, 1.5f) ?? 1.5f);

    /// <summary>True when a press now would fire: shown, interactable, not reloading.</summary>
    public bool CanFire => button != null && button.IsInteractable && button.IsActiveAndEnabled && !IsReloading
                           && (_canvasGroup == null || _canvasGroup.interactable);

    protected override void OnCreate() => SingletonSlot.Claim(this);

    protected override void OnFirstFrame()
    {
        _canvasGroup = GetComponent<CanvasGroup>();
        // Every label the countdown can show, from the slowest reload down, made before the first shot.
        ReloadText.Prepare(MathF.Max(ReloadTime, reloadUpgradeList?.ValueAtLevel(1, 1.5f) ?? 1.5f));
        PlayControlVisibility.HideNow(_canvasGroup);
        if (activeGroup != null) activeGroup.alpha = 1f;
        if (passiveGroup != null) passiveGroup.alpha = 0f;
        _onState = s => PlayControlVisibility.Apply(_canvasGroup, s);
        if (tankStateMachine != null)
        {
            tankStateMachine.OnStateChange += _onState;
            PlayControlVisibility.Apply(_canvasGroup, tankStateMachine.State);
        }
        _onClick = OnTap;
        button?.onClick.AddListener(_onClick);
    }

    protected override void OnDestroyed()
    {
        button?.onClick.RemoveAllListeners();
        if (tankStateMachine != null && _onState != null) tankStateMachine.OnStateChange -= _onState;
    }

    /// <summary>Presses the button as a tap would (keyboard, gamepad, bot); does nothing while it cannot fire.</summary>
    public bool Press()
    {
        if (!CanFire) return false;
        button!.Press();
        return true;
    }

    private void OnTap()
    {
        // The button is locked during a reload; a tap that races the lock must not fire twice.
        if (IsReloading) return;
        fireInputEvent?.Raise();
        if (button != null) button.interactable = false;
        if (activeGroup != null) activeGroup.alpha = 0.7f;
        if (passiveGroup != null) passiveGroup.alpha = 1f;
        _reload = ReloadTime;
        _left = _reload;
        ShowReload();
    }

    protected override void OnFrame()
    {
        if (_left < 0f) return;
        _left -= Time.deltaTime;
        if (_left > 0f)
        {
            ShowReload();
            return;
        }
        _left = -1f;
        if (cooldownText != null) cooldownText.text = ReloadText.Seconds(0f);
        if (cooldownBar != null) cooldownBar.fillAmount = 0f;
        if (passiveGroup != null) passiveGroup.alpha = 0f;
        if (activeGroup != null) activeGroup.alpha = 1f;
        if (button != null) button.interactable = true;
    }

    private void ShowReload()
    {
        if (cooldownText != null) cooldownText.text = ReloadText.Seconds(MathF.Max(_left, 0f));
        if (cooldownBar != null) cooldownBar.fillAmount = _reload > 0f ? Math.Clamp(_left / _reload, 0f, 1f) : 0f;
    }

    public void Show(float duration) => PlayControlVisibility.ShowUnscaled(_canvasGroup, duration);
    public void Hide() => PlayControlVisibility.HideNow(_canvasGroup);
}
