using System.Globalization;
using Breachline.Game.flow;
using Breachline.Platform.Objects;
using Breachline.Platform.UI;

namespace Breachline.Game.tank;

/// <summary>The aiming-sensitivity slider; the stored value has the two decimals the label shows.</summary>
public sealed class AimSlider : Component
{
    public SharedVariable<float>? sensitivity;
    public Text? valueLabel;
    public Slider? slider;

    private Action<float>? _onChange;

    protected override void OnFirstFrame()
    {
        if (slider == null) return;
        _onChange = OnChange;
        slider.onValueChanged.AddListener(_onChange);
        slider.value = sensitivity?.Value ?? 0.5f;
        OnChange(slider.value);
    }

    protected override void OnDestroyed()
    {
        if (_onChange != null) slider?.onValueChanged.RemoveListener(_onChange);
    }

    private void OnChange(float v)
    {
        var text = v.ToString("F2", CultureInfo.CurrentCulture);
        if (valueLabel != null) valueLabel.text = text;
        // Read back with the same conventions it was written with, so the stored value equals the shown one.
        if (sensitivity != null && float.TryParse(text, NumberStyles.Float, CultureInfo.CurrentCulture, out var stored)) sensitivity.Value = stored;
    }
}
