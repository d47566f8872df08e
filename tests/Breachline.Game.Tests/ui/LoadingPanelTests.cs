/*
 * Tests the loading panel on a UI fixture: its percentage text, its polling of an operation, its
 * delayed hide and the count it shows while locked. Make builds a fresh panel and hands back its
 * two labels with it. The tests then drive the panel inside f.Do and let game time pass with
 * f.Step and f.StepSeconds before they read the labels, the visibility and the alpha.
 */
using Breachline.Game.ui;
using Breachline.Platform.Timing;
using Breachline.Platform.UI;

namespace Breachline.Game.Tests.ui;

public class LoadingPanelTests
{
    /// <summary>
    /// IsDone follows from Progress, so a test finishes the operation by setting 1 and the two
    /// cannot disagree.
    /// </summary>
    private sealed class Progressing : IAsyncOperation
    {
        public float Progress { get; set; }
        public bool IsDone => Progress >= 1f;
        public string? Error => null;
    }

    private static (UiFixture f, LoadingPanel panel, Text caption, Text value) Make(bool initialState = true)
    {
        var f = new UiFixture();
        Text? caption = null, value = null;
        // The labels start with text of their own, so that a test can tell when the panel has
        // cleared or written them.
        var view = f.Page("LoadingPanel", "LoadingPanel", initialState, go =>
        {
            caption = UiBuilder.Label(go.Transform, "Caption", "Please wait");
            value = UiBuilder.Label(go.Transform, "Value", "?");
            var p = go.AddComponent<LoadingPanel>();
            p.infoText = caption;
            p.infoValue = value;
        });
        return (f, view.GetComponent<LoadingPanel>()!, caption!, value!);
    }

    /// <summary>
    /// Truncation keeps 100% for a finished operation: 0.999 gives 99%, where rounding would give
    /// 100%. Values outside 0 to 1 are held to the nearer end, and NaN counts as 0.
    /// </summary>
    [Theory]
    [InlineData(0.57f, "57%")]
    [InlineData(0.999f, "99%")]
    [InlineData(1f, "100%")]
    [InlineData(0f, "0%")]
    [InlineData(0.004f, "0%")]
    [InlineData(-0.5f, "0%")]
    [InlineData(float.NaN, "0%")]
    [InlineData(7f, "100%")]
    public void Progress_is_written_as_a_whole_percentage_truncated(float progress, string shown) =>
        Assert.Equal(shown, LoadingPanel.FormatPercent(progress));

    [Fact]
    public void The_progress_routine_polls_until_the_operation_reaches_one()
    {
        var (f, panel, caption, value) = Make();
        Assert.Equal("", caption.text); // cleared on creation
        var op = new Progressing { Progress = 0.57f };
        f.Do(() => { panel.Show(); panel.SetLoadingInfo(op); });
        f.Step();
        Assert.Equal("Loading", caption.text);
        Assert.Equal("57%", value.text);
        op.Progress = 0.999f;
        f.StepSeconds(0.12f);
        Assert.Equal("99%", value.text);
        op.Progress = 1f;
        f.StepSeconds(0.12f);
        Assert.Equal("100%", value.text);
        // A marker that a further poll would overwrite. The steps of 0.12 seconds above were each
        // long enough for a poll, so 0.5 seconds would reveal a routine still running.
        value.text = "untouched";
        f.StepSeconds(0.5f);
        Assert.Equal("untouched", value.text); // the routine ended
    }

    [Fact]
    public void Hide_with_a_delay_keeps_the_cover_up_for_that_game_time_then_fades_it()
    {
        var (f, panel, _, _) = Make();
        f.Do(() => panel.Show());
        f.StepSeconds(0.3f);
        var group = panel.View!.CanvasGroup!;
        f.Do(() => panel.Hide(3f));
        f.StepSeconds(2.9f);
        Assert.Equal(1f, group.alpha);
        Assert.True(panel.View.Visible);
        f.Do(() => panel.Show()); // still visible: nothing, and the pending hide still goes
        // This is 2.9 + 0.5 = 3.4 seconds after Hide(3f), so the delay and the fade must both be
        // over. Had the second Show restarted the delay, the panel would still be up.
        f.StepSeconds(0.5f);
        Assert.False(panel.View.Visible);
        Assert.Equal(0f, group.alpha);
    }

    [Fact]
    public void Show_on_a_visible_panel_keeps_its_texts_and_hide_on_a_hidden_one_does_nothing()
    {
        var (f, panel, caption, value) = Make(initialState: false);
        f.Do(() => panel.Hide(0f));
        f.Step();
        Assert.False(panel.View!.Visible);
        Assert.Equal(0f, panel.View.CanvasGroup!.alpha);

        f.Do(() => panel.Show());
        Assert.Equal("Loading", caption.text);
        value.text = "42%";
        f.Do(() => panel.Show());
        Assert.Equal("42%", value.text);
    }

    [Fact]
    public void A_locked_panel_counts_the_unpacking_up_before_its_delayed_hide_and_unlocking_ends_it()
    {
        var (f, panel, caption, value) = Make();
        f.Do(() => panel.Show());
        panel.Locked = true;
        f.Do(() => panel.Hide(1f));
        f.StepSeconds(1.5f);
        Assert.Equal("Unpacking assets", caption.text);
        Assert.Equal("10%", value.text);
        f.StepSeconds(1.5f);
        Assert.Equal("20%", value.text);
        // The one second delay counts from the unlock, not from the call to Hide: the panel is
        // still up 0.9 seconds later and gone after 1.3.
        panel.Locked = false;
        f.Step();
        Assert.Equal("100%", value.text);
        f.StepSeconds(0.9f);
        Assert.True(panel.View!.Visible);
        f.StepSeconds(0.4f);
        Assert.False(panel.View.Visible);
    }
}
