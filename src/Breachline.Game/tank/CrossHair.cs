/*
 * Shows the reload on the crosshair's ring. The fire event empties and tints the ring, then
 * OnFrame refills it by game time until it is full and takes the ready colour. Tank state changes
 * only show or hide the group, so a refill carries on while the crosshair is hidden. The timing
 * here is for display and is counted separately from the one FireButton gates shots with.
 */
using System.Numerics;
using Breachline.Game.flow;
using Breachline.Game.ui;
using Breachline.Platform.Objects;
using Breachline.Platform.UI;

namespace Breachline.Game.tank;

/// <summary>The crosshair; its ring empties on a shot and refills over the reload.</summary>
public sealed class CrossHair : Component
{
    public static CrossHair? Instance => SingletonSlot.Get<CrossHair>();

    public TankStateMachine? tankStateMachine;
    public DataManager? dataManager;
    public UpgradeList? reloadUpgradeList;
    public Image? outCircleImage;
    public SharedEvent? onFireEvent;
    public Vector4 readyColor = new(1f, 1f, 1f, 0.9f);
    public Vector4 cooldownColor = new(1f, 0.45f, 0.2f, 0.9f);

    private CanvasGroup? _canvasGroup;
    private Action<TankStateMachine.States>? _onState;
    private Action? _onFire;
    /// <summary>
    /// A negative _elapsed means no refill is running, and OnFrame then returns at once.
    /// </summary>
    private float _reload, _elapsed = -1f;

    protected override void OnCreate()
    {
        SingletonSlot.Claim(this);
        _canvasGroup = GetComponent<CanvasGroup>();
        PlayControlVisibility.HideNow(_canvasGroup);
        // Subscribed only when tankStateMachine is set, which the unchecked read here relies on.
        _onState = _ => PlayControlVisibility.Apply(_canvasGroup, tankStateMachine!.State);
        _onFire = OnFire;
        if (tankStateMachine != null) tankStateMachine.OnStateChange += _onState;
        onFireEvent?.Register(_onFire);
    }

    protected override void OnDestroyed()
    {
        if (tankStateMachine != null) tankStateMachine.OnStateChange -= _onState;
        if (_onFire != null) onFireEvent?.Unregister(_onFire);
    }

    private void OnFire()
    {
        // Level 1 stands in for a missing data manager and 1.5 s for a missing list; negative
        // times become 0.
        _reload = MathF.Max(0f, reloadUpgradeList?.ValueAtLevel(dataManager?.upgradeData.reloadUpgradeLevel ?? 1, 1.5f) ?? 1.5f);
        _elapsed = 0f;
        if (outCircleImage == null) return;
        outCircleImage.fillAmount = 0f;
        outCircleImage.color = cooldownColor;
    }

    protected override void OnFrame()
    {
        if (_elapsed < 0f) return;
        _elapsed += Time.deltaTime;
        // With a 1.5 s reload, 0.6 s elapsed gives 0.4; a zero reload gives 1 and ends the refill
        // on its first frame.
        var f = _reload > 0f ? Math.Clamp(_elapsed / _reload, 0f, 1f) : 1f;
        if (outCircleImage != null) outCircleImage.fillAmount = f;
        if (f < 1f) return;
        _elapsed = -1f;
        if (outCircleImage != null) outCircleImage.color = readyColor;
    }

    public void TutorialShow(float duration) => PlayControlVisibility.ShowUnscaled(_canvasGroup, duration);
    public void TutorialHide() => PlayControlVisibility.HideNow(_canvasGroup);
}
