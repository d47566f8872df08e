/*
 * Checks which UI element receives a touch, a drag or a key press, and whether the game should
 * regard a pointer as being over the UI. Tests build canvases in a UiScene, drive it with Touch,
 * Lift and Tap or with raw input followed by a frame step, and read click counts, event logs or
 * raycast results. A click needs both a press and a release, so most checks come after the lift.
 * The last test fixes when in a frame the layout is refreshed, using a component that records the
 * rectangle game code sees.
 */
using System.Numerics;
using Breachline.Platform.Objects;
using Breachline.Platform.UI;

namespace Breachline.Platform.Tests.UI;

public class PointerRoutingTests
{
    /// <summary>
    /// The middle of the 300x300 button in the corner, which the 600x600 cover also spans.
    /// </summary>
    private static readonly Vector2 Centre = new(150f, 150f);

    public enum Cover { None, Opaque, NotBlockingGroup, NotInteractableGroup, NotCatchingImage, DisabledCanvas, InactiveObject, AlphaZeroGroup }

    /// <summary>A button at the back and a cover panel over it; which one (if any) takes a tap, and whether the game sees the pointer.</summary>
    [Theory]
    [InlineData(Cover.None, true, true)]
    [InlineData(Cover.Opaque, false, true)]
    [InlineData(Cover.NotBlockingGroup, true, true)]
    [InlineData(Cover.NotInteractableGroup, true, true)]
    [InlineData(Cover.NotCatchingImage, true, true)]
    [InlineData(Cover.DisabledCanvas, true, true)]
    [InlineData(Cover.InactiveObject, true, true)]
    // Alpha alone does not let touches through: a faded-out page still blocks until its flag is cleared.
    [InlineData(Cover.AlphaZeroGroup, false, true)]
    public void A_cover_over_a_button_decides_who_gets_the_tap(Cover cover, bool buttonClicked, bool overUi)
    {
        var s = new UiScene();
        var back = s.Canvas(Canvas.OrderHud, "Hud");
        var button = UiBuilder.Button(back.Transform, "Fire", "Fire");
        button.GetComponent<RectTransform>()!.Anchor(Vector2.Zero, new Vector2(300f, 300f), Vector2.Zero);
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);

        if (cover != Cover.None)
        {
            var front = s.Canvas(Canvas.OrderMenuPages, "Menu");
            var panel = s.Box(front, "Cover", 0f, 0f, 600f, 600f);
            // The group is added for each kind of cover, so the opaque row also shows that a group
            // with untouched settings still blocks.
            var group = panel.GameObject.AddComponent<CanvasGroup>();
            switch (cover)
            {
                case Cover.NotBlockingGroup: group.blocksPointer = false; break;
                case Cover.NotInteractableGroup: group.interactable = false; break;
                case Cover.NotCatchingImage: panel.catchesPointer = false; break;
                case Cover.DisabledCanvas: front.Enabled = false; break;
                case Cover.InactiveObject: panel.GameObject.SetActive(false); break;
                case Cover.AlphaZeroGroup: group.alpha = 0f; break;
            }
        }

        s.Touch(Centre);
        // Asked while the finger is still down. The answer is true in each row because either the
        // cover or the button behind it is hit.
        Assert.Equal(overUi, s.Ui.IsPointerOverUi(1));
        s.Lift();
        Assert.Equal(buttonClicked ? 1 : 0, clicks);
    }

    [Fact]
    public void The_game_sees_pointers_that_miss_the_ui()
    {
        var s = new UiScene();
        var canvas = s.Canvas();
        s.Box(canvas, "Panel", 0f, 0f, 100f, 100f);
        s.Touch(new Vector2(500f, 500f));
        Assert.False(s.Ui.IsPointerOverUi(1));
        // No pointer with id 7 was ever put down, and an unknown id counts as not over the UI.
        Assert.False(s.Ui.IsPointerOverUi(7));
        s.Touch(new Vector2(50f, 50f));
        Assert.True(s.Ui.IsPointerOverUi(1));
    }

    [Fact]
    public void Topmost_is_the_later_sibling_and_the_higher_canvas_whatever_the_creation_order()
    {
        var s = new UiScene();
        // The upper canvas is made first, so creation order would give the wrong answer here.
        var top = s.Canvas(Canvas.OrderLoadingPanel, "Loading");
        var bottom = s.Canvas(Canvas.OrderHud, "Hud");
        var first = s.Box(bottom, "First", 0f, 0f, 200f, 200f);
        var second = s.Box(bottom, "Second", 100f, 100f, 200f, 200f);
        var onTop = s.Box(top, "OnTop", 250f, 250f, 100f, 100f);
        s.Ui.Layout();

        Assert.Same(first, s.Ui.Raycast(new Vector2(50f, 50f)));
        Assert.Same(second, s.Ui.Raycast(new Vector2(150f, 150f)));
        // (275, 275) lies in both Second (100 to 300) and OnTop (250 to 350), so canvas order
        // decides; at (150, 150) it was sibling order within one canvas.
        Assert.Same(onTop, s.Ui.Raycast(new Vector2(275f, 275f)));
        // Canvases are listed from back to front.
        Assert.Same(bottom, s.Ui.Canvases[0]);

        top.sortOrder = Canvas.OrderHud - 1;
        s.Ui.Layout();
        Assert.Same(second, s.Ui.Raycast(new Vector2(275f, 275f)));
    }

    [Fact]
    public void Round_shapes_catch_only_inside_their_outline()
    {
        var s = new UiScene();
        var canvas = s.Canvas();
        var ring = s.Box(canvas, "Ring", 0f, 0f, 100f, 100f);
        ring.shape = Image.Shape.Ring;
        s.Ui.Layout();
        // The outline has radius 50 about (50, 50). This point is 45 from the centre and hits; (5,
        // 5) is about 64 away and misses, though it is inside the rectangle.
        Assert.Same(ring, s.Ui.Raycast(new Vector2(50f, 95f)));
        Assert.Null(s.Ui.Raycast(new Vector2(5f, 5f)));
    }

    [Fact]
    public void Button_clicks_on_release_over_itself_and_not_when_dragged_off_or_disabled()
    {
        var s = new UiScene();
        var button = s.CornerButton("Play");
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);

        s.Touch(new Vector2(10f, 10f));
        Assert.Equal(Selectable.SelectionState.Pressed, button.CurrentState);
        Assert.Equal(0, clicks);
        s.Lift();
        Assert.Equal(1, clicks);

        s.Touch(new Vector2(10f, 10f));
        // The finger leaves the button before it lifts, so the press ends without a click and the
        // count stays at 1.
        s.Touch(new Vector2(900f, 900f));
        s.Lift();
        Assert.Equal(1, clicks);

        button.interactable = false;
        s.Touch(new Vector2(10f, 10f));
        // A disabled button still catches the pointer; it only refuses the click.
        Assert.True(s.Ui.IsPointerOverUi(1));
        s.Lift();
        Assert.Equal(1, clicks);
        Assert.Equal(Selectable.SelectionState.Disabled, button.CurrentState);

        button.interactable = true;
        button.onClick.RemoveAllListeners();
        s.Tap(new Vector2(10f, 10f));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_throwing_listener_is_counted_and_the_others_still_run()
    {
        var s = new UiScene();
        var button = s.CornerButton("B");
        var ran = false;
        // The throwing listener is added first, so the second one runs only if the call carries on
        // after the exception.
        button.onClick.AddListener(() => throw new InvalidOperationException("boom"));
        button.onClick.AddListener(() => ran = true);
        s.Tap(new Vector2(10f, 10f));
        Assert.True(ran);
        Assert.Equal(1, s.Engine.ExceptionCount);
    }

    [Fact]
    public void Drag_events_carry_y_up_deltas_after_the_threshold()
    {
        var s = new UiScene();
        var canvas = s.Canvas();
        var area = s.Box(canvas, "DragArea", 0f, 0f, 1000f, 1000f);
        var drag = area.GameObject.AddComponent<DragEvents>();
        var trigger = area.GameObject.AddComponent<EventTrigger>();
        var log = new List<string>();
        drag.onBeginDrag.AddListener(e => log.Add("begin"));
        drag.onDrag.AddListener(e => log.Add($"drag {e.delta.X:0},{e.delta.Y:0}"));
        drag.onEndDrag.AddListener(e => log.Add("end"));
        trigger.Add(EventTrigger.EventType.PointerDown, e => log.Add("down"));
        trigger.Add(EventTrigger.EventType.PointerUp, e => log.Add("up"));

        s.Touch(new Vector2(100f, 100f));
        s.Touch(new Vector2(103f, 102f));   // under the threshold: no drag yet
        // The first drag delta is measured from the previous position, not from the press: (110,
        // 130) - (103, 102) = (7, 28).
        s.Touch(new Vector2(110f, 130f));
        s.Touch(new Vector2(110f, 130f));   // no movement: no drag event
        s.Touch(new Vector2(100f, 120f));
        s.Lift();

        // On release the pointer-up event comes before the end of the drag.
        Assert.Equal(["down", "begin", "drag 7,28", "drag -10,-10", "up", "end"], log);

        // With its triggers gone the tap logs no down or up, and since the finger does not move,
        // the drag listeners stay silent as well.
        trigger.triggers.Clear();
        log.Clear();
        s.Tap(new Vector2(100f, 100f));
        Assert.Empty(log);
    }

    [Fact]
    public void Enter_presses_the_focused_button_or_else_a_visible_default_one()
    {
        var s = new UiScene();
        var canvas = s.Canvas();
        var page = UiBuilder.Rect(canvas.Transform, "Page").Stretch();
        var group = page.GameObject.AddComponent<CanvasGroup>();
        var ok = UiBuilder.Button(page.Transform, "Ok", "Ok");
        ok.isDefault = true;
        var other = UiBuilder.Button(page.Transform, "Other", "Other");
        other.GetComponent<RectTransform>()!.Anchor(Vector2.Zero, new Vector2(200f, 100f), Vector2.Zero);
        var pressed = new List<string>();
        ok.onClick.AddListener(() => pressed.Add("ok"));
        other.onClick.AddListener(() => pressed.Add("other"));

        // Releases the key and steps again, so that the next call is seen as a new press.
        void PressKey(Input.Key k)
        {
            s.Test.Input.Hold(k);
            s.Test.Step();
            s.Test.Input.Release(k);
            s.Test.Step();
        }

        s.Test.Step();
        PressKey(Input.Key.Enter);
        s.Tap(new Vector2(10f, 10f));       // clicks "other" and gives it the focus
        PressKey(Input.Key.Space);
        // The focus is still on "other" and the default button shares its page, so neither may
        // answer this Enter.
        group.blocksPointer = false;        // a hidden page's buttons are out of reach
        PressKey(Input.Key.Enter);
        group.blocksPointer = true;
        // With the focus cleared, the default button is the one left to try, and it is disabled.
        s.Ui.Focused = null;
        ok.interactable = false;
        PressKey(Input.Key.Enter);

        // Enter: default; tap; Space: the focus; hidden page and disabled default: nothing.
        Assert.Equal(["ok", "other", "other"], pressed);
    }

    public enum Routed { Nothing, HeldPointer, Press, Release, EnterKey }

    // Reads, in game code's own phase, the rectangle the UI last computed for its object.
    private sealed class RectReader : Component
    {
        public UiRect seen;
        protected internal override void OnFrame() => seen = GetComponent<RectTransform>()!.ScreenRect;
    }

    /// <summary>
    /// Between two frames code moves a panel. A frame whose input is a press, a release or a key is routed on
    /// the layout as it stands now; a frame with only a held pointer (a drag) keeps the layout drawn last frame
    /// until the camera phase lays the UI out, once.
    /// </summary>
    [Theory]
    [InlineData(Routed.Nothing, false)]
    [InlineData(Routed.HeldPointer, false)]
    [InlineData(Routed.Press, true)]
    [InlineData(Routed.Release, true)]
    [InlineData(Routed.EnterKey, true)]
    public void Input_lays_the_ui_out_again_only_for_presses_releases_and_keys(Routed input, bool relaidAtInput)
    {
        var s = new UiScene();
        var panel = s.Box(s.Canvas(), "Panel", 0f, 0f, 100f, 100f);
        var reader = panel.GameObject.AddComponent<RectReader>();
        var far = new Vector2(1500f, 900f);
        // A held or released pointer must already be down before the frame under test. The point
        // is far from both places of the panel, so routing itself does not touch it.
        if (input is Routed.HeldPointer or Routed.Release) s.Touch(far);
        s.Test.Step();

        panel.GetComponent<RectTransform>()!.Anchor(Vector2.Zero, new Vector2(100f, 100f), new Vector2(400f, 0f));
        // Input is set directly, without a frame of its own, so the Step below is the first to see
        // it. Nothing and HeldPointer change nothing here.
        switch (input)
        {
            case Routed.Press: s.Test.Input.Touch(1, far); break;
            case Routed.Release: s.Test.Input.Lift(1); break;
            case Routed.EnterKey: s.Test.Input.Hold(Input.Key.Enter); break;
        }
        s.Test.Step();

        // 400 means the layout was redone before game code ran; 0 means it still read last frame's
        // rectangle.
        Assert.Equal(relaidAtInput ? 400f : 0f, reader.seen.X);
        // The camera phase lays out every frame, so the next frame sees the move whatever the input.
        s.Test.Step();
        Assert.Equal(400f, reader.seen.X);
    }
}
