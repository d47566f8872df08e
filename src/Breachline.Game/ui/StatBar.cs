/*
 * Turns a current and a next stat value into two bar sizes, a number, a difference and an arrow.
 * UpdateView does the work: it settles the direction, colours the row through Mark, maps both
 * values onto the span between the worst and best ends, then plays a sequence or sets the front
 * bar at once. The number is written through WriteValue, which also remembers it, so the next
 * count starts from what is displayed.
 */
using System.Globalization;
using System.Numerics;
using Breachline.Game.flow;
using Breachline.Platform.Objects;
using Breachline.Platform.Tweens;
using Breachline.Platform.UI;

namespace Breachline.Game.ui;

/// <summary>
/// One stat row of the upgrade page: the front bar shows what the tank has, the back bar how far the
/// next level would take it, with the difference and an arrow coloured better or worse. Where lower
/// is better (reload time) the bar runs the other way.
/// </summary>
public sealed class StatBar : Component
{
    public RectTransform? incrementAreaRoot;
    public SharedConstant<float>? bestValue;
    public SharedConstant<float>? worstValue;
    public StatPanelConfiguration? statPanelConfiguration;
    public Scrollbar? frontBar;
    public Scrollbar? backBar;
    public Image? arrowImage;
    public Text? currentValueText;
    public Text? incrementValueText;

    private bool _isReverse;
    // The number last written to the current-value text: counts start here, never from parsing the screen.
    private float _shownValue;
    /// <summary>
    /// Kept so that the next UpdateView can kill it; two live sequences would write to the same
    /// bars and number.
    /// </summary>
    private Sequence? _sequence;

    public float ShownValue => _shownValue;
    public bool IsReverse => _isReverse;

    protected override void OnCreate()
    {
        // Equal ends would divide by zero when placing a value on the bar: a configuration error.
        if (bestValue != null && worstValue != null && bestValue.Value == worstValue.Value)
            throw new InvalidOperationException(
                $"StatBar '{GameObject.Name}': bestValue and worstValue are both {bestValue.Value}; a bar needs two different ends.");
    }

    /// <summary>
    /// At most two decimals, with a point in every culture: 3 gives "3" and 2.5 gives "2.5".
    /// </summary>
    public static string Format(float v) => v.ToString("0.##", CultureInfo.InvariantCulture);

    public void UpdateView(float currentStatValue, float nextStatValue, bool isAnimated)
    {
        var config = statPanelConfiguration;
        var duration = config?.fillDuration ?? 0.3f;
        // Taken before the swap below, so the text keeps the real sign: a reload time going from 4
        // to 3 shows "-1".
        if (incrementValueText != null) incrementValueText.text = Format(nextStatValue - currentStatValue);
        // An earlier call with equal values may have hidden both, so they are switched on before
        // the comparison.
        arrowImage?.GameObject.SetActive(true);
        incrementValueText?.GameObject.SetActive(true);

        var best = bestValue?.Value ?? 1f;
        var worst = worstValue?.Value ?? 0f;
        _isReverse = best < worst;
        // After the swap a greater "next" means better in both directions. With best 1 and worst
        // 5, going from 4 to 3 becomes 3 and 4, which is marked as better.
        if (_isReverse) (currentStatValue, nextStatValue) = (nextStatValue, currentStatValue);

        if (nextStatValue > currentStatValue) Mark(config?.betterColor ?? Vector4.One, 1f, duration);
        else if (nextStatValue < currentStatValue) Mark(config?.worseColor ?? Vector4.One, -1f, duration);
        else
        {
            if (arrowImage != null) arrowImage.color = Vector4.One;
            incrementValueText?.GameObject.SetActive(false);
            arrowImage?.GameObject.SetActive(false);
        }

        var range = best - worst;
        // Places a value between worst (0) and best (1), without clamping. In the reverse example
        // the range is -4, so 3 gives 0.5 and 4 gives 0.25. The range can still be zero when only
        // one end is assigned and it equals the other's default.
        var fc = range == 0f ? 0f : (currentStatValue - worst) / range;
        var fn = range == 0f ? 0f : (nextStatValue - worst) / range;
        var low = MathF.Min(fc, fn);
        var high = MathF.Max(fc, fn);

        _sequence?.Kill();
        _sequence = null;
        var target = currentStatValue;
        if (isAnimated)
        {
            var seq = Tween.Sequence().SetLink(this);
            // The front bar and the number move together, then comes a short gap, then the back
            // bar. A bar within 0.01 of its goal gets no tween, and the number is then written at
            // once.
            if (frontBar != null && MathF.Abs(frontBar.size - low) > 0.01f)
            {
                var bar = frontBar;
                seq.Append(Tween.To(() => bar.size, v => bar.size = v, low, duration));
                seq.Join(Tween.Engine.Number(_shownValue, target, duration, WriteValue));
                seq.AppendInterval(0.2f);
            }
            else WriteValue(target);
            if (backBar != null && MathF.Abs(backBar.size - high) > 0.01f)
            {
                var bar = backBar;
                seq.Append(Tween.To(() => bar.size, v => bar.size = v, high, duration));
            }
            _sequence = seq;
        }
        else
        {
            WriteValue(target);
            if (frontBar != null) frontBar.size = low;
            if (backBar != null)
            {
                // Starts the back bar level with the front one, so that only the difference is
                // seen growing.
                backBar.size = frontBar?.size ?? low;
                if (MathF.Abs(backBar.size - high) > 0.01f)
                {
                    var bar = backBar;
                    Tween.To(() => bar.size, v => bar.size = v, high, duration).SetLink(this);
                }
            }
        }
    }

    private void Mark(Vector4 color, float arrowY, float duration)
    {
        if (backBar?.targetGraphic != null) backBar.targetGraphic.color = color;
        if (arrowImage != null)
        {
            arrowImage.color = color;
            arrowImage.Transform.TweenScale(new Vector3(1f, arrowY, 1f), duration).SetLink(this);
        }
        if (incrementValueText != null) incrementValueText.color = color;
    }

    private void WriteValue(float v)
    {
        _shownValue = v;
        if (currentValueText != null) currentValueText.text = Format(v);
    }
}
