/*
 * Pins down the shape of the easing curves by evaluating EaseCurve directly at fractions from 0 to
 * 1, with no engine or clock involved. The tests cover the end points, the swings of the flash
 * eases, the overshoot of the back eases, and curves built from an ease struct or a plain
 * function.
 */
using Breachline.Platform.Tweens;

namespace Breachline.Platform.Tests.Tweens;

public class EaseTests
{
    /// <summary>
    /// Built from the enum itself, so a newly added ease is tested without touching this list.
    /// </summary>
    public static TheoryData<Ease> AllEases()
    {
        var data = new TheoryData<Ease>();
        foreach (var e in Enum.GetValues<Ease>()) data.Add(e);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_starts_at_0_and_ends_at_1(Ease ease)
    {
        var curve = new EaseCurve(ease);
        Assert.Equal(0f, curve.Evaluate(0f), 5);
        Assert.Equal(1f, curve.Evaluate(1f), 5);
    }

    /// <summary>
    /// The count is the number of swings between start and end. One swing goes 0 to 1 and stops
    /// there; two go 0, 1, 0 and finish back at the start.
    /// </summary>
    [Theory]
    [InlineData(Ease.Flash, 1f, 1f)]
    [InlineData(Ease.Flash, 2f, 0f)]
    [InlineData(Ease.InFlash, 3f, 1f)]
    [InlineData(Ease.OutFlash, 4f, 0f)]
    public void Flash_ends_on_the_end_value_for_odd_counts_and_on_the_start_for_even(Ease ease, float flashes, float end)
    {
        var curve = new EaseCurve(ease, flashes);
        Assert.Equal(0f, curve.Evaluate(0f), 5);
        Assert.Equal(end, curve.Evaluate(1f), 5);
    }

    [Fact]
    public void Flash_swings_between_start_and_end_and_period_weakens_later_swings()
    {
        // Four swings take a quarter each, so the peaks fall at 0.25 and 0.75 and the returns at
        // 0.5 and 1.
        var full = new EaseCurve(Ease.Flash, 4f, 0f);
        Assert.Equal(1f, full.Evaluate(0.25f), 4);
        Assert.Equal(0f, full.Evaluate(0.5f), 4);
        Assert.Equal(1f, full.Evaluate(0.75f), 4);

        var fading = new EaseCurve(Ease.Flash, 4f, 1f);
        var firstPeak = fading.Evaluate(0.25f);
        var lastPeak = fading.Evaluate(0.75f);
        Assert.True(firstPeak < 1f && lastPeak < firstPeak && lastPeak > 0.5f, $"peaks {firstPeak}, {lastPeak}");
        Assert.Equal(0f, fading.Evaluate(1f), 5);
    }

    [Fact]
    public void Back_eases_overshoot_and_more_with_a_larger_overshoot()
    {
        // Samples 0.01 to 0.99 and leaves out the two ends, whose values are fixed.
        static float Peak(EaseCurve c)
        {
            var max = float.MinValue;
            for (var i = 1; i < 100; i++) max = MathF.Max(max, c.Evaluate(i / 100f));
            return max;
        }

        var standard = Peak(Ease.OutBack);
        Assert.InRange(standard, 1.05f, 1.15f);
        Assert.True(Peak(new EaseCurve(Ease.OutBack, 4f)) > standard);
        // The "in" form backs away below the start before it rises.
        Assert.True(new EaseCurve(Ease.InBack).Evaluate(0.3f) < 0f);
    }

    [Fact]
    public void Ease_structs_and_named_eases_agree_and_a_bad_custom_curve_falls_back_to_linear()
    {
        var named = new EaseCurve(Ease.OutBack, 3f);
        var generic = EaseCurve.Of(new OutBackEase(3f));
        for (var i = 0; i <= 10; i++) Assert.Equal(named.Evaluate(i / 10f), generic.Evaluate(i / 10f), 5);

        // Returns NaN above 0.5. At 0.2 the curve's own 0.04 is kept, while at 0.7 the result is
        // the input 0.7 and not 0.49.
        var broken = EaseCurve.Of(t => t > 0.5f ? float.NaN : t * t);
        Assert.Equal(0.04f, broken.Evaluate(0.2f), 5);
        Assert.Equal(0.7f, broken.Evaluate(0.7f), 5);
    }
}
