/*
 * Fades a CanvasGroup in when the tank enters an aiming state and out when it leaves aiming.
 * OnFirstFrame hides the group and subscribes to the state machine, whose events then drive
 * OnTankStateChange until OnDestroyed unsubscribes. The group's interactable flag doubles as the
 * record of whether the bar is shown.
 */
using Breachline.Game.tank;
using Breachline.Platform.Objects;
using Breachline.Platform.Tweens;
using Breachline.Platform.UI;

namespace Breachline.Game.ui;

/// <summary>Shows the compass bar only while the player aims (third- or first-person view).</summary>
public sealed class CompassVisibilityHandler : Component
{
    public const float FadeDuration = 0.15f;

    public TankStateMachine? tankStateMachine;

    private CanvasGroup? _canvasGroup;
    private TweenBase? _fade;
    private Action<TankStateMachine.States>? _changed;

    public bool IsShown => _canvasGroup?.interactable ?? false;

    protected override void OnFirstFrame()
    {
        _canvasGroup = GetComponent<CanvasGroup>() ?? GameObject.AddComponent<CanvasGroup>();
        _canvasGroup.interactable = false;
        _canvasGroup.alpha = 0f;
        _changed = OnTankStateChange;
        if (tankStateMachine != null) tankStateMachine.OnStateChange += _changed;
    }

    protected override void OnDestroyed()
    {
        if (tankStateMachine != null && _changed != null) tankStateMachine.OnStateChange -= _changed;
    }

    public void OnTankStateChange(TankStateMachine.States state)
    {
        if (_canvasGroup == null) return;
        var aim = TankStateMachine.IsAimingState(state);
        // Going from one aiming state to another leaves both sides equal, so no fade restarts.
        if (aim == _canvasGroup.interactable) return;
        // Flips before the fade runs, so IsShown gives the target, not the current alpha.
        _canvasGroup.interactable = aim;
        // Fade aims the group's kept fade anew.
        _fade = _canvasGroup.Fade(aim ? 1f : 0f, FadeDuration).SetLink(this);
    }
}
