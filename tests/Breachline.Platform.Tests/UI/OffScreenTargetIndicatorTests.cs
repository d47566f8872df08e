/*
 * Checks the arrows that point towards targets outside the camera's view. The first test feeds
 * projected points straight to the static Edge calculation, with no scene. The second builds a
 * camera, a canvas and an indicator, tracks three targets, steps frames and then looks up each
 * target's arrow with ArrowFor. Both work in a 1280x720 window.
 */
using System.Numerics;
using Breachline.Platform.Cameras;
using Breachline.Platform.Objects;
using Breachline.Platform.UI;

namespace Breachline.Platform.Tests.UI;

public class OffScreenTargetIndicatorTests
{
    private static readonly Vector2 Center = new(640f, 360f);
    private static readonly Vector2 Half = new(640f, 360f);

    /// <summary>
    /// With a margin of 20 the arrow may move 620 across and 340 up from the centre. For (1940,
    /// 1660) the offset is (1300, 1300); height runs out first, at 340, giving (980, 700). Zero
    /// degrees points up and positive turns run counterclockwise.
    /// </summary>
    [Theory]
    // projected x, y, depth; expected arrow x, y and turn (NaN: no arrow)
    [InlineData(700f, 400f, 10f, float.NaN, float.NaN, float.NaN)]      // in view
    [InlineData(1280f, 720f, 10f, float.NaN, float.NaN, float.NaN)]     // on the very corner: still in view
    [InlineData(2000f, 360f, 10f, 1260f, 360f, -90f)]                   // off to the right: right edge, pointing right
    [InlineData(-700f, 360f, 10f, 20f, 360f, 90f)]                      // off to the left
    [InlineData(640f, 2000f, 10f, 640f, 700f, 0f)]                      // above: top edge, pointing up
    [InlineData(640f, 460f, -10f, 640f, 20f, -180f)]                    // behind, mirrored above the middle: bottom edge, pointing down
    [InlineData(1940f, 1660f, 10f, 980f, 700f, -45f)]                   // up and right along the diagonal: stopped by the top edge first
    public void An_arrow_sits_at_the_edge_on_the_line_towards_a_target_out_of_view(float x, float y, float depth, float ax, float ay, float turn)
    {
        var shown = OffScreenTargetIndicator.Edge(new Vector2(x, y), depth, Center, Half, 20f, out var at, out var degrees);
        Assert.Equal(!float.IsNaN(ax), shown);
        if (!shown) return;
        // A float as third argument is a tolerance, not a count of decimals: within 2 pixels here
        // and 1 degree for the turn.
        Assert.Equal(ax, at.X, 2f);
        Assert.Equal(ay, at.Y, 2f);
        Assert.Equal(turn, degrees, 1f);
    }

    [Fact]
    public void Only_targets_out_of_view_get_arrows_and_an_untracked_or_hidden_one_loses_its_arrow()
    {
        var s = new UiScene(1280, 720);
        var camObj = s.Engine.CreateObject("Camera");
        camObj.Tag = Camera.MainCameraTag;
        camObj.AddComponent<Camera>();
        var canvas = s.Canvas();
        var root = UiBuilder.Rect(canvas.Transform, "Indicator").Stretch();
        var indicator = root.GameObject.AddComponent<OffScreenTargetIndicator>();
        Assert.Equal(0f, indicator.Group.alpha);
        // Places the object before tracking it, so the indicator never meets it at its starting
        // position.
        Transform Target(string name, Vector3 at)
        {
            var go = s.Engine.CreateObject(name);
            go.Transform.Position = at;
            indicator.Track(go.Transform);
            return go.Transform;
        }
        var ahead = Target("ahead", new Vector3(0f, 0f, 20f));
        // About 80 degrees off the forward axis (30 across, 5 ahead), so in front of the camera
        // but well outside its view.
        var right = Target("right", new Vector3(30f, 0f, 5f));
        var behind = Target("behind", new Vector3(0f, 0f, -20f));
        s.Test.Step(2);

        Assert.Null(indicator.ArrowFor(ahead));
        var r = indicator.ArrowFor(right)!.GetComponent<RectTransform>()!.ScreenRect.Center;
        // The limits are loose on purpose of layout: they ask for the right edge near mid-height,
        // not for an exact pixel.
        Assert.True(r.X > 1180f && MathF.Abs(r.Y - 360f) < 60f, $"the arrow for the target on the right is at {r}");
        var b = indicator.ArrowFor(behind)!.GetComponent<RectTransform>()!.ScreenRect.Center;
        Assert.True(b.Y < 100f && MathF.Abs(b.X - 640f) < 5f, $"the arrow for the target behind is at {b}");

        indicator.Untrack(right);
        // This target stays tracked; being inactive is enough to take its arrow away.
        behind.GameObject.SetActive(false);
        s.Test.Step();
        Assert.Null(indicator.ArrowFor(right));
        Assert.Null(indicator.ArrowFor(behind));
        var arrows = new List<Image>();
        // Searching from the root also catches an arrow left showing that ArrowFor no longer links
        // to a target.
        root.GameObject.GetComponentsInChildren(arrows);
        Assert.Empty(arrows);
    }
}
