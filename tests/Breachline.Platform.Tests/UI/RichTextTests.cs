/*
 * Checks that rich-text markup becomes the right styled runs, and that a label measures, encodes
 * and places those runs. The parsing theory feeds each source string through a helper that
 * flattens the runs to short strings, so one array comparison covers text, colour, weight, size
 * and line together. The label tests build a scene instead and compute expected sizes from the
 * approximate measurer's constants, with width as characters × size × advance.
 */
using System.Numerics;
using Breachline.Platform.UI;

namespace Breachline.Platform.Tests.UI;

public class RichTextTests
{
    /// <summary>Each run as "text|colour or -|b or -|size|line".</summary>
    private static string[] Describe(string source)
    {
        var runs = new List<TextRun>();
        // The 30 is the base size, which is why runs outside a size tag report 30. CharStart and
        // CharLength index the returned plain text, not the source, so the tags must already be
        // gone before Substring is used.
        var plain = RichText.Parse(source, 30f, false, null, runs, out _);
        var result = new string[runs.Count];
        for (var i = 0; i < runs.Count; i++)
        {
            var r = runs[i];
            // Channels are floats from 0 to 1. Rounding rather than truncating keeps a value such
            // as CC (204 / 255) from coming back as CB when the product lands just under 204.
            var c = r.HasColor ? $"{(int)MathF.Round(r.Color.X * 255):X2}{(int)MathF.Round(r.Color.Y * 255):X2}{(int)MathF.Round(r.Color.Z * 255):X2}{(int)MathF.Round(r.Color.W * 255):X2}" : "-";
            result[i] = $"{plain.Substring(r.CharStart, r.CharLength)}|{c}|{(r.Bold ? "b" : "-")}|{r.Size}|{r.Line}";
        }
        return result;
    }

    /// <summary>
    /// Closing a tag restores the enclosing style, so "r" is red again after the green "g". A
    /// newline ends the run and raises the line index without appearing in either run. Six colour
    /// digits imply alpha FF, and an unclosed tag lasts to the end of the text.
    /// </summary>
    public static TheoryData<string, string[]> Cases => new()
    {
        { "plain", ["plain|-|-|30|0"] },
        { "Reward <color=#FFCC00>+250</color> coins", ["Reward |-|-|30|0", "+250|FFCC00FF|-|30|0", " coins|-|-|30|0"] },
        { "<color=\"#11223344\">a</color>", ["a|11223344|-|30|0"] },
        { "<b>Bold <size=50>big</size></b> end", ["Bold |-|b|30|0", "big|-|b|50|0", " end|-|-|30|0"] },
        { "<color=#FF0000>r<color=#00FF00>g</color>r</color>", ["r|FF0000FF|-|30|0", "g|00FF00FF|-|30|0", "r|FF0000FF|-|30|0"] },
        { "one\n<b>two</b>", ["one|-|-|30|0", "two|-|b|30|1"] },
        { "<b>unclosed", ["unclosed|-|b|30|0"] },
        // Typos stay visible as literal text.
        { "<color=red>x</color>", ["<color=red>x</color>|-|-|30|0"] },
        { "a </b> <i>b</i> <size=-3>c", ["a </b> <i>b</i> <size=-3>c|-|-|30|0"] },
        { "5 < 6 > 4", ["5 < 6 > 4|-|-|30|0"] },
        { "", [] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Markup_splits_text_into_styled_runs(string source, string[] expected) =>
        Assert.Equal(expected, Describe(source));

    [Fact]
    public void A_label_reformats_only_when_its_text_changes_and_reports_its_size()
    {
        var s = new UiScene();
        var label = UiBuilder.Label(s.Canvas().Transform, "Money", "<b>1200</b>\nCoins", 20f);
        var v = label.Version;
        label.text = "<b>1200</b>\nCoins";
        Assert.Equal(v, label.Version);
        Assert.Equal(2, label.LineCount);
        // The widest line sets the width: "Coins" has 5 characters against 4 in "1200", and the
        // bold tags add none. Two lines give the height.
        Assert.Equal(new Vector2(5 * 20f * ApproximateTextMeasurer.Advance, 2 * 20f * ApproximateTextMeasurer.LineHeight), label.PreferredSize);
        Assert.Equal("1200\0Coins\0"u8.ToArray(), label.Utf8.ToArray());

        label.text = "€5";
        Assert.NotEqual(v, label.Version);
        // The euro sign takes three bytes in UTF-8, so the buffer holds five bytes with the digit
        // and the closing zero.
        Assert.Equal("€5\0"u8.ToArray(), label.Utf8.ToArray());
    }

    [Fact]
    public void Runs_are_placed_by_alignment_inside_the_rectangle()
    {
        var s = new UiScene();
        var label = UiBuilder.Label(s.Canvas().Transform, "T", "ab<size=20>cd</size>", 10f, UiAlignment.LowerRight);
        // With its corner at the origin and a 200 × 100 size, the label's right edge is x = 200
        // and its bottom edge is y = 0, so the expected positions need no offset.
        label.GetComponent<RectTransform>()!.Anchor(Vector2.Zero, new Vector2(200f, 100f), Vector2.Zero);
        s.Ui.Layout();
        var first = label.RunOrigin(0);
        var second = label.RunOrigin(1);
        var widthA = 2 * 10f * ApproximateTextMeasurer.Advance;
        var widthB = 2 * 20f * ApproximateTextMeasurer.Advance;
        Assert.Equal(200f - widthA - widthB, first.X, 3);
        Assert.Equal(200f - widthB, second.X, 3);
        // Both sit on the bottom edge: the top of each run is its own height above it.
        Assert.Equal(10f * ApproximateTextMeasurer.LineHeight, first.Y, 3);
        // Y grows upwards and a run's origin is its top-left corner, so the larger run starts
        // higher although both share the bottom edge.
        Assert.Equal(20f * ApproximateTextMeasurer.LineHeight, second.Y, 3);
    }
}
