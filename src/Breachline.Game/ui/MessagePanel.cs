using System.Collections;
using Breachline.Platform.Objects;
using Breachline.Platform.Timing;
using Breachline.Platform.Tweens;
using Breachline.Platform.UI;

namespace Breachline.Game.ui;

/// <summary>
/// A panel that waits for its Retry button. Its fades run on real time: the game is paused while
/// it is up, and a fade on game time would never arrive.
/// </summary>
public sealed class MessagePanel : Component
{
    public const float FadeSeconds = 0.2f;

    public Button? retryButton;

    private CanvasGroup? _canvasGroup;
    private bool _retryClicked;
    private bool _shown;
    private TweenBase? _fade;
    private Action? _clicked;
    private WaitUntil? _untilRetried;

    public bool IsShown => _shown;

    protected override void OnCreate()
    {
        _canvasGroup = GetComponent<CanvasGroup>() ?? GameObject.AddComponent<CanvasGroup>();
        _clicked = OnRetryButtonClicked;
        _untilRetried = new WaitUntil(() => _retryClicked);
        retryButton?.onClick.AddListener(_clicked);
        Hide();
    }

    protected override void OnDestroyed()
    {
        if (_clicked != null) retryButton?.onClick.RemoveListener(_clicked);
    }

    public void Hide()
    {
        _shown = false;
        Fade(0f);
    }

    /// <summary>Shows the panel and ends once Retry is pressed; the panel stays up for the caller to hide.</summary>
    public IEnumerator Show()
    {
        _retryClicked = false;
        _shown = true;
        Fade(1f);
        yield return _untilRetried;
    }

    public void OnRetryButtonClicked()
    {
        if (_shown) _retryClicked = true;
    }

    private void Fade(float alpha)
    {
        if (_canvasGroup == null) return;
        _canvasGroup.blocksPointer = alpha > 0f;
        _fade?.Kill();
        _fade = _canvasGroup.Fade(alpha, FadeSeconds).SetUnscaled().SetLink(this);
    }
}
