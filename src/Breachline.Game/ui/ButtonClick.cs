using Breachline.Platform.Content;
using Breachline.Platform.Objects;
using Breachline.Platform.UI;

namespace Breachline.Game.ui;

/// <summary>Binds a button's click to calls written in the page's data (the Play button to <c>MainMenuPage.ButtonPlay</c>).</summary>
public sealed class ButtonClick : Component
{
    public EventBindings onClick = new();

    private Button? _button;
    private Action? _raise;

    protected override void OnCreate()
    {
        _button = GetComponent<Button>();
        _raise = onClick.Invoke;
        _button?.onClick.AddListener(_raise);
    }

    protected override void OnDestroyed()
    {
        if (_button != null && _raise != null) _button.onClick.RemoveListener(_raise);
    }
}
