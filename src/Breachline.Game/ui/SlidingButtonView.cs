using System.Numerics;
using Breachline.Platform.Objects;
using Breachline.Platform.Tweens;
using Breachline.Platform.UI;

namespace Breachline.Game.ui;

/// <summary>
/// The knob of an on/off switch: it fills the right half of the track with the "on" colour or the
/// left half with the "off" colour, sliding in real time so it moves while the game is paused.
/// The knob must stretch over the track (anchors 0 to 1); the track has a fixed width.
/// </summary>
public sealed class SlidingButtonView : Component
{
    public Image? sliderImage;
    public Vector4 enabledColor = new(0.35f, 0.8f, 0.4f, 1f);
    public Vector4 disabledColor = new(0.55f, 0.57f, 0.6f, 1f);
    [Platform.Content.Min(0)] public float transitionDuration = 0.2f;

    private RectTransform? _rectTransform;
    private float _halfSize;

    protected override void OnCreate()
    {
        _rectTransform = GetComponent<RectTransform>();
        _halfSize = (_rectTransform?.sizeDelta.X ?? 0f) * 0.5f;
    }

    public void Enable(Action? onComplete) => Slide(enabledColor, new Vector2(_halfSize, 0f), Vector2.Zero, onComplete);

    public void Disable(Action? onComplete) => Slide(disabledColor, Vector2.Zero, new Vector2(-_halfSize, 0f), onComplete);

    private void Slide(Vector4 color, Vector2 min, Vector2 max, Action? onComplete)
    {
        var knob = sliderImage;
        if (knob == null)
        {
            onComplete?.Invoke();
            return;
        }
        var rt = knob.GetComponent<RectTransform>();
        Tween.To(() => knob.color, v => knob.color = v, color, transitionDuration).SetUnscaled().SetLink(this);
        if (rt == null)
        {
            onComplete?.Invoke();
            return;
        }
        var y0 = rt.offsetMin.Y;
        var y1 = rt.offsetMax.Y;
        Tween.To(() => rt.offsetMin, v => rt.offsetMin = v, new Vector2(min.X, y0), transitionDuration).SetUnscaled().SetLink(this);
        var second = Tween.To(() => rt.offsetMax, v => rt.offsetMax = v, new Vector2(max.X, y1), transitionDuration).SetUnscaled().SetLink(this);
        if (onComplete != null) second.OnComplete(onComplete);
    }
}
