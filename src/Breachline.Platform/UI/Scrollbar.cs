namespace Breachline.Platform.UI;

/// <summary>
/// A handle of <see cref="size"/> (fraction of the track) at <see cref="value"/>; with value 0 and
/// a size that follows a quantity it is a fill bar. Both are clamped to [0, 1] (NaN → 0).
/// Dragging the handle moves the value.
/// </summary>
public sealed class Scrollbar : Selectable, IDragHandler, IBeginDragHandler, IUiLayoutController
{
    public SliderDirection direction = SliderDirection.LeftToRight;
    public RectTransform? handleRect;
    public readonly UiEvent<float> onValueChanged = new();

    private float _value;
    private float _size = 0.2f;
    private float _grab;

    public float value
    {
        get => _value;
        set
        {
            var v = Clamp01(value);
            if (v == _value) return;
            _value = v;
            onValueChanged.Invoke(v);
        }
    }

    public float size
    {
        get => _size;
        set => _size = Clamp01(value);
    }

    private static float Clamp01(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);

    /// <summary>Start and end of the handle along the track, as fractions.</summary>
    public (float from, float to) HandleSpan
    {
        get
        {
            var from = (1f - _size) * _value;
            return (from, from + _size);
        }
    }

    private RectTransform? Track => handleRect?.Transform.Parent?.GameObject.GetComponent<RectTransform>();

    public void OnBeginDrag(PointerEventData eventData)
    {
        var track = Track;
        if (track == null) return;
        // Keep the point of the handle that was grabbed under the pointer.
        _grab = BarLayout.Fraction(track.ScreenRect, direction, eventData.pressPosition) - HandleSpan.from;
    }

    public void OnDrag(PointerEventData eventData)
    {
        var track = Track;
        if (!IsInteractable || track == null || _size >= 1f) return;
        var at = BarLayout.Fraction(track.ScreenRect, direction, eventData.position) - _grab;
        value = at / (1f - _size);
    }

    void IUiLayoutController.BeforeChildren()
    {
        var (from, to) = HandleSpan;
        BarLayout.Span(handleRect, direction, from, to);
    }
}
