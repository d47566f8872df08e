namespace Breachline.Platform.UI;

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/> picked by pressing or dragging
/// along it. The fill spans from the start to the value; the handle sits at the value. Both are
/// laid out from the value each layout pass, so code only sets the value.
/// </summary>
public sealed class Slider : Selectable, IDragHandler, IInitializeDrag, IUiLayoutController
{
    public float minValue;
    public float maxValue = 1f;
    public bool wholeNumbers;
    public SliderDirection direction = SliderDirection.LeftToRight;
    public RectTransform? fillRect;
    public RectTransform? handleRect;
    public readonly UiEvent<float> onValueChanged = new();

    private float _value;

    /// <summary>Clamped to the range (and rounded with whole numbers); NaN becomes the minimum. Setting a new value raises <see cref="onValueChanged"/>.</summary>
    public float value
    {
        get => _value;
        set => Set(value, true);
    }

    /// <summary>The value as a fraction of the range (0 when the range is empty).</summary>
    public float normalizedValue
    {
        get
        {
            var span = maxValue - minValue;
            return span == 0f || !float.IsFinite(span) ? 0f : Math.Clamp((_value - minValue) / span, 0f, 1f);
        }
        set => this.value = minValue + (maxValue - minValue) * (float.IsNaN(value) ? 0f : value);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    private void Set(float v, bool notify)
    {
        var lo = Math.Min(minValue, maxValue);
        var hi = Math.Max(minValue, maxValue);
        v = float.IsNaN(v) ? lo : Math.Clamp(v, lo, hi);
        if (wholeNumbers) v = MathF.Round(v);
        if (v == _value) return;
        _value = v;
        if (notify) onValueChanged.Invoke(v);
    }

    bool IInitializeDrag.DragAtOnce => true;

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (IsInteractable) MoveTo(eventData);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (IsInteractable) MoveTo(eventData);
    }

    private void MoveTo(PointerEventData e)
    {
        // The track is the handle's (or else the fill's) parent: that is the span the value maps onto.
        var area = (handleRect ?? fillRect)?.Transform.Parent?.GameObject.GetComponent<RectTransform>() ?? GetComponent<RectTransform>();
        if (area == null) return;
        normalizedValue = BarLayout.Fraction(area.ScreenRect, direction, e.position);
    }

    void IUiLayoutController.BeforeChildren()
    {
        var n = normalizedValue;
        BarLayout.Span(fillRect, direction, 0f, n);
        BarLayout.Span(handleRect, direction, n, n);
    }
}
