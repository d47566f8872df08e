using System.Collections;
using Breachline.Platform.Objects;
using Breachline.Platform.Tweens;
using Breachline.Platform.UI;

namespace Breachline.Game.ui;

/// <summary>
/// Whether a page is seen and touchable, through the canvas group on its object: showing fades the
/// alpha to 1, hiding to 0, over real time (so pages still fade while the game is paused), and the
/// pointer switch flips at once. Show and hide stop a fade still running (without completing it)
/// and fade on from the current alpha, so a quick show-hide-show ends shown and the completion
/// events arrive in the order of the calls. A fade dies with the object and then raises nothing.
/// </summary>
public sealed class PanelView : Component
{
    /// <summary>Registry key; null keeps the panel out of the registry until something sets it.</summary>
    public string? key;
    public float showDuration = 0.2f;
    public float hideDuration = 0.2f;
    public bool initialState;

    public readonly UiEvent onShowCompleted = new();
    public readonly UiEvent onHideCompleted = new();

    private CanvasGroup? _canvasGroup;
    private TweenBase? _fade;
    private Action? _raiseShown, _raiseHidden;

    public bool Visible { get; private set; }

    /// <summary>Whether the page catches the pointer.</summary>
    public bool Interactable
    {
        get => _canvasGroup?.blocksPointer ?? false;
        set { if (_canvasGroup != null) _canvasGroup.blocksPointer = value; }
    }

    public CanvasGroup? CanvasGroup => _canvasGroup;

    protected override void OnCreate()
    {
        // A page without a group would have nothing to fade; it gets one rather than failing.
        _canvasGroup = GetComponent<CanvasGroup>() ?? GameObject.AddComponent<CanvasGroup>();
        _canvasGroup.interactable = true;
        _canvasGroup.blocksPointer = initialState;
        _canvasGroup.alpha = initialState ? 1f : 0f;
        _raiseShown = onShowCompleted.Invoke;
        _raiseHidden = onHideCompleted.Invoke;
    }

    protected override void OnFirstFrame() => StartRoutine(Register());

    private IEnumerator Register()
    {
        while (key == null) yield return null;
        PanelManager.Add(this);
    }

    public void Show(float delay)
    {
        Visible = true;
        Fade(1f, showDuration, delay, _raiseShown);
    }

    public void Hide(float delay)
    {
        Visible = false;
        Fade(0f, hideDuration, delay, _raiseHidden);
    }

    private void Fade(float alpha, float duration, float delay, Action? completed)
    {
        if (_canvasGroup == null) return;
        _canvasGroup.blocksPointer = alpha > 0f;
        _fade?.Kill();
        var fade = _canvasGroup.Fade(alpha, duration).SetDelay(delay).SetUnscaled();
        if (completed != null) fade.OnComplete(completed);
        _fade = fade;
    }

    protected override void OnDestroyed()
    {
        _fade?.Kill();
        _fade = null;
    }
}
