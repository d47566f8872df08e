/*
 * Exercises the widgets through a headless 1920 × 1080 scene, where reference units equal screen
 * pixels and y grows upwards. Most tests build a widget, pin it to a known rectangle, set
 * properties or feed touches, run a layout and compare the resulting rectangles with hand-worked
 * numbers. The slider and scroll bar tests also collect change events, so both the values and the
 * absence of extra notifications are checked. Layout has to run after the last property change and
 * before rectangles are read, because changed values reach the geometry there.
 */
using System.Numerics;
using Breachline.Platform.UI;

namespace Breachline.Platform.Tests.UI;

public class WidgetTests
{
    /// <summary>
    /// The box spans x 100–300 and y 200–300. A quarter from the right is 50 wide and starts at 300
    /// − 50 = 250; half from the top starts at 200 + 50 = 250. An amount of 7 is clamped to the
    /// full box, NaN counts as an empty fill, and method None ignores the amount.
    /// </summary>
    [Theory]
    [InlineData(Image.FillMethod.Horizontal, Image.FillOrigin.Left, 0.25f, 100f, 200f, 50f, 100f)]
    [InlineData(Image.FillMethod.Horizontal, Image.FillOrigin.Right, 0.25f, 250f, 200f, 50f, 100f)]
    [InlineData(Image.FillMethod.Vertical, Image.FillOrigin.Bottom, 0.5f, 100f, 200f, 200f, 50f)]
    [InlineData(Image.FillMethod.Vertical, Image.FillOrigin.Top, 0.5f, 100f, 250f, 200f, 50f)]
    [InlineData(Image.FillMethod.Horizontal, Image.FillOrigin.Left, 7f, 100f, 200f, 200f, 100f)]
    [InlineData(Image.FillMethod.Horizontal, Image.FillOrigin.Left, float.NaN, 100f, 200f, 0f, 100f)]
    [InlineData(Image.FillMethod.None, Image.FillOrigin.Left, 0.1f, 100f, 200f, 200f, 100f)]
    public void Linear_fills_cover_the_part_of_the_rectangle_from_their_origin(Image.FillMethod method, Image.FillOrigin origin, float amount, float x, float y, float w, float h)
    {
        var s = new UiScene();
        var img = s.Box(s.Canvas(), "Bar", 100f, 200f, 200f, 100f);
        img.fillMethod = method;
        img.fillOrigin = origin;
        img.fillAmount = amount;
        s.Ui.Layout();
        Assert.Equal(new UiRect(x, y, w, h), img.FilledRect);
    }

    /// <summary>
    /// Angles run anticlockwise from the right, so Top is 90 and Bottom is 270. The sweep is amount
    /// × 360, negative when clockwise: a quarter gives −90. No layout is needed, since the angles
    /// do not depend on the rectangle.
    /// </summary>
    [Theory]
    [InlineData(Image.FillOrigin.Top, true, 0.25f, 90f, -90f)]
    [InlineData(Image.FillOrigin.Bottom, false, 0.5f, 270f, 180f)]
    [InlineData(Image.FillOrigin.Right, true, 1f, 0f, -360f)]
    public void Radial_fills_sweep_from_their_origin(Image.FillOrigin origin, bool clockwise, float amount, float start, float sweep)
    {
        var img = new UiScene().Canvas().GameObject.AddComponent<Image>();
        img.fillMethod = Image.FillMethod.Radial;
        img.fillOrigin = origin;
        img.fillClockwise = clockwise;
        img.fillAmount = amount;
        Assert.Equal(start, img.RadialStartDegrees);
        Assert.Equal(sweep, img.RadialSweepDegrees);
    }

    /// <summary>
    /// The track covers x 100–400. The handle is size × 300 wide and starts at 100 + value × (300 −
    /// width), so size 0.5 at value 1 covers 250–400. Sizes above 1 fill the track and negative
    /// ones collapse to zero width.
    /// </summary>
    [Theory]
    [InlineData(0.7f, 0f, 100f, 310f)]
    [InlineData(1.5f, 0f, 100f, 400f)]
    [InlineData(-1f, 0f, 100f, 100f)]
    [InlineData(0.5f, 1f, 250f, 400f)]
    public void A_scroll_bar_used_as_a_fill_bar_spans_its_clamped_size(float size, float value, float minX, float maxX)
    {
        var s = new UiScene();
        var bar = UiBuilder.FillBar(s.Canvas().Transform, "Health", Vector4.Zero, Vector4.One);
        bar.GetComponent<RectTransform>()!.Anchor(Vector2.Zero, new Vector2(300f, 20f), new Vector2(100f, 0f));
        bar.size = size;
        bar.value = value;
        s.Ui.Layout();
        var handle = bar.handleRect!.ScreenRect;
        Assert.Equal(minX, handle.X, 3);
        Assert.Equal(maxX, handle.Max.X, 3);
    }

    [Fact]
    public void Dragging_a_scroll_bar_handle_keeps_the_grabbed_point_under_the_pointer()
    {
        var s = new UiScene();
        var bar = UiBuilder.FillBar(s.Canvas().Transform, "Scroll", Vector4.One, Vector4.One, 0.25f);
        bar.GetComponent<RectTransform>()!.Anchor(Vector2.Zero, new Vector2(400f, 40f), Vector2.Zero);
        bar.interactable = true;
        bar.handleRect!.GetComponent<Image>()!.catchesPointer = true;
        var values = new List<float>();
        bar.onValueChanged.AddListener(values.Add);

        s.Touch(new Vector2(50f, 20f));     // the middle of the handle (0–100)
        s.Touch(new Vector2(200f, 20f));    // 150 px of the 300 px it can travel
        s.Touch(new Vector2(2000f, 20f));
        s.Lift();

        // The press reports nothing, because grabbing the handle does not move it. The move from
        // 50 to 200 gives 150 / 300 = 0.5, and the far one is clamped to 1.
        Assert.Equal([0.5f, 1f], values);
        s.Ui.Layout();
        // At value 1 the left edge of the 100-wide handle stops at 400 − 100 = 300.
        Assert.Equal(300f, bar.handleRect.ScreenRect.X, 3);
    }

    [Fact]
    public void Slider_follows_press_and_drag_and_reports_each_change()
    {
        var s = new UiScene();
        var slider = UiBuilder.Slider(s.Canvas().Transform, "Sensitivity", 0f, 2f, 1f);
        slider.GetComponent<RectTransform>()!.Anchor(Vector2.Zero, new Vector2(400f, 40f), new Vector2(100f, 100f));
        var changes = new List<float>();
        slider.onValueChanged.AddListener(changes.Add);

        s.Touch(new Vector2(200f, 120f));   // a quarter along
        s.Touch(new Vector2(402f, 130f));   // drags at once, no threshold
        s.Touch(new Vector2(900f, 130f));   // past the end: clamped
        s.Lift();
        // The track runs from x = 100 to 500 over the range 0–2. So 200 gives 0.25 × 2 = 0.5, and
        // 402 gives 302 / 400 × 2 = 1.51. Unlike the scroll bar's handle, a press here moves the
        // value straight to the pointer.
        Assert.Equal([0.5f, 1.51f, 2f], changes);

        s.Ui.Layout();
        // At the maximum, the fill's right edge and the handle's centre meet at the track's end,
        // so half the handle reaches past it.
        Assert.Equal(500f, slider.fillRect!.ScreenRect.Max.X, 3);
        Assert.Equal(500f, slider.handleRect!.ScreenRect.Center.X, 3);

        // Whole numbers and the new range add no event, as the current value 2 remains valid. Then
        // 6.6 rounds to 7 and is reported, and NaN becomes 0, also reported. The silent setter
        // still rounds 3.2 to 3 but leaves the list alone.
        slider.wholeNumbers = true;
        slider.minValue = 0f;
        slider.maxValue = 10f;
        slider.value = 6.6f;
        slider.value = float.NaN;
        slider.SetValueWithoutNotify(3.2f);
        Assert.Equal([0.5f, 1.51f, 2f, 7f, 0f], changes);
        Assert.Equal(3f, slider.value);
    }

    [Fact]
    public void An_upright_slider_grows_from_the_bottom_and_follows_the_finger_up()
    {
        var s = new UiScene();
        var slider = UiBuilder.Slider(s.Canvas().Transform, "Zoom", 1f, 4f, 1f, SliderDirection.BottomToTop);
        slider.GetComponent<RectTransform>()!.Anchor(Vector2.Zero, new Vector2(40f, 300f), new Vector2(100f, 100f));
        var changes = new List<float>();
        slider.onValueChanged.AddListener(changes.Add);

        s.Touch(new Vector2(120f, 200f));   // a third of the way up
        s.Touch(new Vector2(118f, 500f));   // past the top: clamped
        s.Lift();
        // The track runs from y = 100 to 400 over the range 1–4, so y = 200 gives 1 + 3 × 100 /
        // 300 = 2. The small sideways move to x = 118 has no effect.
        Assert.Equal([2f, 4f], changes);

        // 2.5 is halfway through 1–4, which puts the top of the fill and the handle's centre at
        // 100 + 150 = 250.
        slider.value = 2.5f;
        s.Ui.Layout();
        var fill = slider.fillRect!.ScreenRect;
        Assert.Equal(100f, fill.Y, 3);
        Assert.Equal(250f, fill.Max.Y, 3);
        Assert.Equal(250f, slider.handleRect!.ScreenRect.Center.Y, 3);
        Assert.Equal(120f, slider.handleRect.ScreenRect.Center.X, 3);
        Assert.True(fill.Width < slider.handleRect.ScreenRect.Width, "the track is thinner than the handle across it");
    }

    [Fact]
    public void Group_alphas_multiply_through_nesting_unless_a_group_starts_afresh()
    {
        var s = new UiScene();
        var canvas = s.Canvas();
        var outer = UiBuilder.Rect(canvas.Transform, "Outer").Stretch();
        outer.GameObject.AddComponent<CanvasGroup>().alpha = 0.5f;
        var inner = UiBuilder.Rect(outer.Transform, "Inner").Stretch();
        var innerGroup = inner.GameObject.AddComponent<CanvasGroup>();
        innerGroup.alpha = 0.4f;
        var img = s.Box(inner.Transform, "Img", 0f, 0f, 10f, 10f);
        img.color = new Vector4(1f, 1f, 1f, 0.5f);
        var direct = s.Box(outer.Transform, "Direct", 0f, 0f, 10f, 10f);

        s.Ui.Layout();
        // The nested groups give 0.5 × 0.4 = 0.2. The image's own alpha enters only the draw
        // colour, 0.2 × 0.5 = 0.1, while the image directly under the outer group gets 0.5.
        Assert.Equal(0.2f, img.GroupAlpha, 5);
        Assert.Equal(0.1f, img.DrawColor.W, 5);
        Assert.Equal(0.5f, direct.GroupAlpha, 5);

        innerGroup.ignoreParentGroups = true;
        // A NaN alpha counts as 0, so it hides the content instead of spreading NaN into the draw
        // colours.
        innerGroup.alpha = float.NaN;
        s.Ui.Layout();
        Assert.Equal(0f, img.GroupAlpha);
    }

    [Fact]
    public void Vertical_group_stacks_labels_by_their_preferred_size()
    {
        var s = new UiScene();
        var list = UiBuilder.Rect(s.Canvas().Transform, "List");
        // Anchored to the top-left corner, the list has its top edge at y = 1080, which is where
        // the stacking starts downwards.
        list.Anchor(new Vector2(0f, 1f), new Vector2(600f, 400f), Vector2.Zero);
        var group = list.GameObject.AddComponent<VerticalLayoutGroup>();
        // The order is left, right, top, bottom: the 20 shows up above the first label and the 0
        // adds nothing below the last.
        group.padding = new Vector4(10f, 10f, 20f, 0f);
        group.spacing = 5f;
        var a = UiBuilder.Label(list.Transform, "A", "Armour", 20f);
        var b = UiBuilder.Label(list.Transform, "B", "Damage and reload", 40f);

        group.Rebuild();

        var lineA = 20f * ApproximateTextMeasurer.LineHeight;
        var lineB = 40f * ApproximateTextMeasurer.LineHeight;
        var ra = a.GetComponent<RectTransform>()!.ScreenRect;
        var rb = b.GetComponent<RectTransform>()!.ScreenRect;
        // A label gets the width of its own text, 6 characters here, rather than being stretched
        // to the 600-wide list.
        Assert.Equal(new UiRect(10f, 1080f - 20f - lineA, 6 * 20f * ApproximateTextMeasurer.Advance, lineA), ra);
        Assert.Equal(1080f - 20f - lineA - 5f, rb.Max.Y, 3);
        Assert.Equal(17 * 40f * ApproximateTextMeasurer.Advance, rb.Width, 3);
        // The preferred size takes the widest child, 17 characters at size 40, plus both side
        // paddings of 10. Its height is the top padding, both lines and one gap of 5, whatever the
        // list's own 400 height.
        Assert.Equal(new Vector2(17 * 40f * ApproximateTextMeasurer.Advance + 20f, 20f + lineA + 5f + lineB), group.PreferredSize);
    }

    [Fact]
    public void Shine_sweeps_once_and_can_be_stopped_and_reset()
    {
        var s = new UiScene();
        var img = s.Box(s.Canvas(), "Bar", 0f, 0f, 100f, 10f);
        var shine = img.GameObject.AddComponent<ShineEffect>();
        shine.duration = 0.5f;
        shine.bandWidth = 0.2f;
        shine.Play();
        s.Test.StepSeconds(0.25f);
        Assert.True(shine.IsPlaying);
        // A quarter second is half of the 0.5 s duration. The ranges leave room for time advancing
        // in whole frames.
        Assert.InRange(shine.Progress, 0.45f, 0.56f);
        Assert.InRange(shine.BandRect.Center.X, 45f, 57f);

        shine.Stop();
        var frozen = shine.Progress;
        s.Test.Step(10);
        // Stop holds the progress where it was, so further frames must not move it.
        Assert.Equal(frozen, shine.Progress);

        shine.Play();
        // One second is longer than the whole duration, so the sweep ends at exactly 1 with the
        // band wholly past the box's right edge.
        s.Test.StepSeconds(1f);
        Assert.False(shine.IsPlaying);
        Assert.Equal(1f, shine.Progress);
        Assert.True(shine.BandRect.X >= 100f);

        shine.Reset();
        Assert.Equal(0f, shine.Progress);
        // Reset returns the band to its start, wholly left of the box, so nothing of it overlaps
        // the image.
        Assert.True(shine.BandRect.Max.X <= 0f);
    }
}
