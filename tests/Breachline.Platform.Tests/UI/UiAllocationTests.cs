/*
 * Guards the steady-state paths of the UI against managed allocations: dragging, changing text,
 * first layout of a prepared label, and editing or raising events. Each test first runs the work
 * outside the measurement so that one-time costs are already paid, then expects the smallest
 * figure from repeated attempts to be zero. Since the work may run up to three times, anything it
 * consumes or advances has to allow for that. Checks after the measurement confirm that the work
 * really had its effect.
 */
using System.Numerics;
using Breachline.Platform.UI;

namespace Breachline.Platform.Tests.UI;

public class UiAllocationTests
{
    [Fact]
    public void Steady_frames_with_a_dragging_pointer_allocate_nothing()
    {
        var s = new UiScene();
        var canvas = s.Canvas();
        var panel = UiBuilder.Panel(canvas.Transform, "Panel", UiBuilder.PanelColor);
        panel.GetComponent<RectTransform>()!.Stretch(40f);
        panel.GameObject.AddComponent<CanvasGroup>();
        var layout = UiBuilder.Rect(panel.Transform, "Rows").Stretch(20f);
        layout.GameObject.AddComponent<VerticalLayoutGroup>().spacing = 10f;
        UiBuilder.Label(layout.Transform, "Title", "<b>Settings</b>", 48f);
        UiBuilder.Button(layout.Transform, "Play", "Play").isDefault = true;
        UiBuilder.Slider(layout.Transform, "Aim", 0f, 1f, 0.5f);
        UiBuilder.FillBar(layout.Transform, "Bar", UiBuilder.TrackColor, UiBuilder.AccentColor, 0.5f);
        var drag = s.Box(canvas, "Drag", 0f, 0f, 1920f, 1080f);
        drag.GameObject.AddComponent<DragEvents>().onDrag.AddListener(static _ => { });
        // The full-size box goes behind the panel. The touches at y = 20 fall in the 40-unit
        // margin left around the panel, so they reach the box and keep the drag going.
        drag.Transform.SetSiblingIndex(0);

        var x = 100f;
        void Frames(int n)
        {
            for (var i = 0; i < n; i++)
            {
                // The pointer moves each frame, so the drag never idles. Even 60 warm-up frames
                // and three attempts of 120 end at x = 100 + 420 × 3 = 1360, still within the
                // 1920-wide box.
                x += 3f;
                s.Test.Input.Touch(1, new Vector2(x, 20f));
                s.Ui.Layout();
                s.Test.Step();
            }
        }

        Frames(60);
        Assert.Equal(0, Allocations.Min(() => Frames(120)));
    }

    [Fact]
    public void A_countdown_label_that_changes_every_frame_allocates_nothing()
    {
        var s = new UiScene();
        var canvas = s.Canvas();
        var label = UiBuilder.Label(canvas.Transform, "Seconds", "2.0", 64f);
        // The strings exist before measuring, so no formatting cost is counted. Neighbours differ,
        // including the wrap from "1.6" to "2.0", which makes each assignment a real change.
        string[] shown = ["2.0", "1.9", "1.8", "1.7", "1.6"];
        var frame = 0;
        void Frames(int n)
        {
            for (var i = 0; i < n; i++)
            {
                label.text = shown[frame++ % shown.Length];
                s.Ui.Layout();
                s.Test.Step();
                _ = label.PlainText;
            }
        }

        Frames(10);
        Assert.Equal(0, Allocations.Min(() => Frames(60)));
        // The counter already points past the last text shown, hence the minus one. After 10 + 60
        // frames, index 69 % 5 = 4 gives "1.6".
        Assert.Equal(shown[(frame - 1) % shown.Length], label.PlainText);
        Assert.Single(label.Runs);
    }

    [Fact]
    public void A_text_set_ahead_lays_out_when_it_first_shows_without_a_new_buffer()
    {
        var s = new UiScene();
        var canvas = s.Canvas();
        var labels = new Queue<Text>();
        // Three labels match the default three attempts of the measurement. Each attempt must take
        // one whose bytes have not been read yet, and a fourth Dequeue would throw on the empty
        // queue.
        for (var i = 0; i < 3; i++)
        {
            var label = UiBuilder.Label(canvas.Transform, "Hint " + i, "", 32f);
            label.text = "Drag to aim, release to fire: é " + i;
            labels.Enqueue(label);
        }
        // Reading the bytes of another label first pays the one-time costs of that path before the
        // measurement starts.
        _ = UiBuilder.Label(canvas.Transform, "Warm", "warm", 32f).Utf8;

        Assert.Equal(0, Allocations.Min(() => _ = labels.Dequeue().Utf8));
        var hint = UiBuilder.Label(canvas.Transform, "Hint", "", 32f);
        hint.text = "Drag to aim, release to fire: é";
        // The slice drops the closing zero byte, which the expected literal lacks.
        Assert.Equal("Drag to aim, release to fire: é"u8.ToArray(), hint.Utf8[..^1].ToArray());
    }

    [Fact]
    public void An_event_emptied_and_refilled_between_raises_allocates_nothing_and_a_raise_keeps_its_own_list()
    {
        var calls = new List<string>();
        var ev = new UiEvent();
        // The delegates are created once and kept in locals. Building them inside the rounds could
        // allocate and spoil the measurement.
        Action end = () => calls.Add("end");
        Action other = () => calls.Add("other");
        void Round()
        {
            ev.RemoveAllListeners();
            ev.AddListener(end);
        }
        void Toggle()
        {
            ev.AddListener(other);
            ev.RemoveListener(other);
        }
        Round();
        Round();
        Assert.Equal(0, Allocations.Min(Round));
        Toggle();
        Assert.Equal(0, Allocations.Min(Toggle));
        // Toggle removes what it added, so only the listener left by Round remains.
        Assert.Equal(1, ev.ListenerCount);

        // A listener that empties the event and refills it mid-raise: the raise still calls every
        // listener it began with, once, and the next raise calls the new list.
        Action refill = null!;
        refill = () =>
        {
            calls.Add("refill");
            ev.RemoveAllListeners();
            ev.AddListener(other);
            ev.AddListener(refill);
        };
        ev.RemoveAllListeners();
        ev.AddListener(refill);
        ev.AddListener(end);
        ev.Invoke();
        Assert.Equal(["refill", "end"], calls);
        calls.Clear();
        // The second raise begins with the list built during the first, so "other" comes before
        // "refill" and "end" is gone. Refill empties the list again here, without disturbing this
        // raise.
        ev.Invoke();
        Assert.Equal(["other", "refill"], calls);

        var values = new UiEvent<int>();
        var sum = 0;
        Action<int> add = v => sum += v;
        void ValueRound()
        {
            values.RemoveAllListeners();
            values.AddListener(add);
            values.Invoke(2);
        }
        ValueRound();
        Assert.Equal(0, Allocations.Min(ValueRound));
        // Each round adds 2. The warm-up and at least one measured round give 4, and further
        // attempts only raise the sum.
        Assert.True(sum >= 4);
    }
}
