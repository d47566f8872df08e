/*
 * Keeps a boolean that clicks and callers both change through IsOn, which notifies listeners,
 * locks the button and hands the sliding view the callback that unlocks it.
 */
using Breachline.Platform.Objects;
using Breachline.Platform.UI;

namespace Breachline.Game.ui;

/// <summary>An on/off switch. While its knob slides it ignores clicks, so two quick clicks switch it once.</summary>
public sealed class SettingButton : Component
{
    public SlidingButtonView? slidingButtonView;
    public readonly UiEvent<bool> onValueChanged = new();

    private bool _isOn;
    private Button? _button;
    private Action? _click, _interactable;

    public Button? Button => _button;

    protected override void OnCreate()
    {
        _button = GetComponent<Button>();
        _click = ButtonClick;
        _interactable = MakeInteractable;
        _button?.onClick.AddListener(_click);
    }

    protected override void OnDestroyed()
    {
        onValueChanged.RemoveAllListeners();
        if (_click != null) _button?.onClick.RemoveListener(_click);
    }

    public bool IsOn
    {
        get => _isOn;
        // Assigning the value already held still notifies listeners and starts the view again,
        // since old and new are not compared.
        set
        {
            _isOn = value;
            // Runs after the field is stored, so a listener reading IsOn gets the new value.
            onValueChanged.Invoke(value);
            if (_button != null) _button.interactable = false;
            // Without a view nothing would call back, so the button unlocks here at once.
            if (slidingButtonView == null) MakeInteractable();
            else if (value) slidingButtonView.Enable(_interactable);
            else slidingButtonView.Disable(_interactable);
        }
    }

    public void ButtonClick()
    {
        // Only clicks respect the lock; assigning IsOn directly works mid-slide.
        if (_button != null && !_button.interactable) return;
        IsOn = !IsOn;
    }

    private void MakeInteractable()
    {
        if (_button != null) _button.interactable = true;
    }
}
