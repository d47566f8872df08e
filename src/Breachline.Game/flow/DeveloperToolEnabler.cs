using Breachline.Platform.Objects;
using Breachline.Platform.UI;

namespace Breachline.Game.flow;

/// <summary>
/// An invisible button that opens the developer tools on its tenth tap. Once open they stay open for
/// the rest of the run, and further taps do nothing.
/// </summary>
public sealed class DeveloperToolEnabler : Component
{
    public const int TapsToOpen = 10;

    public GameObject? developerToolsObject;

    private Button? _developerToolButton;
    private int _clickCount;
    private Action? _onClick;

    protected override void OnFirstFrame()
    {
        _developerToolButton = GetComponent<Button>();
        _onClick = OnClickDeveloperToolButton;
        _developerToolButton?.onClick.AddListener(_onClick);
    }

    protected override void OnDestroyed()
    {
        if (_onClick != null) _developerToolButton?.onClick.RemoveListener(_onClick);
    }

    public void OnClickDeveloperToolButton()
    {
        if (developerToolsObject == null || developerToolsObject.ActiveSelf) return;
        _clickCount++;
        if (_clickCount < TapsToOpen) return;
        developerToolsObject.SetActive(true);
        _clickCount = 0;
    }
}
