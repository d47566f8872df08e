/*
 * Checks where rectangles, world-space canvases and triangle corners land in window pixels, with y
 * measured up from the bottom edge. A typical test builds a UiScene, adds a canvas and rectangles,
 * runs a layout and compares ScreenRect or PixelRect with numbers worked out by hand. The layout
 * is run either directly through Layout or as part of a frame through Step, and rectangles are
 * read only after one of these. World canvases depend on a tagged camera in the scene, so those
 * tests step whole frames.
 */
using System.Numerics;
using Breachline.Platform.Cameras;
using Breachline.Platform.UI;

namespace Breachline.Platform.Tests.UI;

public class CanvasLayoutTests
{
    /// <summary>
    /// The last argument is a count of decimals, not a tolerance, so edges must agree to about a
    /// hundredth of a pixel while rounding in the scale arithmetic is let through.
    /// </summary>
    private static void AssertRect(UiRect expected, UiRect actual)
    {
        Assert.Equal(expected.X, actual.X, 2);
        Assert.Equal(expected.Y, actual.Y, 2);
        Assert.Equal(expected.Width, actual.Width, 2);
        Assert.Equal(expected.Height, actual.Height, 2);
    }

    /// <summary>
    /// The expected scale is the smaller of width / 1920 and height / 1080. At 800x900 that is
    /// min(0.417, 0.833), so the width rules; at 3840x1080 it is min(2, 1), so extra width gives
    /// more room and not larger widgets.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 2f / 3f)]
    [InlineData(800, 900, 800f / 1920f)]
    [InlineData(1920, 1080, 1f)]
    [InlineData(3840, 1080, 1f)]
    public void Edge_anchored_widgets_stay_at_their_edges_at_the_shared_scale(int width, int height, float scale)
    {
        var s = new UiScene(width, height);
        var canvas = s.Canvas();
        var topRight = UiBuilder.Rect(canvas.Transform, "TopRight");
        // The offset runs from the anchored corner of the canvas to the same corner of the widget,
        // so the expected left edge takes off both 20 and 200. At 1280x720 that is 1280 - 220 *
        // 2/3 = 1133.33.
        topRight.Anchor(new Vector2(1f, 1f), new Vector2(200f, 100f), new Vector2(-20f, -30f));
        var bottomCentre = UiBuilder.Rect(canvas.Transform, "BottomCentre");
        // Anchored by its bottom middle, the bar spreads 300 units to each side. In the 800 pixel
        // window it runs from 400 - 125 = 275 to 525.
        bottomCentre.Anchor(new Vector2(0.5f, 0f), new Vector2(600f, 80f), new Vector2(0f, 40f));
        var fill = UiBuilder.Rect(canvas.Transform, "Fill").Stretch(10f);

        s.Ui.Layout();

        Assert.Equal(scale, canvas.ScaleFactor, 4);
        AssertRect(new UiRect(width - (20f + 200f) * scale, height - (30f + 100f) * scale, 200f * scale, 100f * scale), topRight.ScreenRect);
        AssertRect(new UiRect(width / 2f - 300f * scale, 40f * scale, 600f * scale, 80f * scale), bottomCentre.ScreenRect);
        AssertRect(new UiRect(10f * scale, 10f * scale, width - 20f * scale, height - 20f * scale), fill.ScreenRect);
        // A reference-width bar at the bottom always fits inside the window, however narrow.
        Assert.InRange(bottomCentre.ScreenRect.X, 0f, width);
        Assert.InRange(bottomCentre.ScreenRect.X + bottomCentre.ScreenRect.Width, 0f, width);
    }

    [Fact]
    public void Resizing_the_window_relayouts_on_the_next_frame()
    {
        // Layout is not called here, so the frame step itself has to pick up the new window size.
        // The box hangs on the right edge, which makes Max.X equal the window width; its 90 units
        // become 90 * 800 / 1920 = 37.5 pixels.
        var s = new UiScene(1280, 720);
        var canvas = s.Canvas();
        var corner = UiBuilder.Rect(canvas.Transform, "Corner");
        corner.Anchor(new Vector2(1f, 0f), new Vector2(90f, 90f), Vector2.Zero);
        s.Test.Step();
        Assert.Equal(1280f, corner.ScreenRect.Max.X, 2);

        s.Resize(800, 900);
        s.Test.Step();
        Assert.Equal(800f, corner.ScreenRect.Max.X, 2);
        Assert.Equal(90f * 800f / 1920f, corner.ScreenRect.Width, 2);
    }

    [Fact]
    public void Offsets_and_local_scale_shape_the_rectangle()
    {
        // The default scene is 1920x1080 for these numbers, giving a scale of 1, so canvas units
        // and pixels agree.
        var s = new UiScene();
        var canvas = s.Canvas();
        var rt = UiBuilder.Rect(canvas.Transform, "Stretched");
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = new Vector2(0.5f, 1f);
        // Offsets are added to the anchor points. The anchors lie at (0, 0) and (960, 1080), so
        // the corners become (10, 20) and (930, 1040): a negative offsetMax pulls the far edges
        // inwards.
        rt.offsetMin = new Vector2(10f, 20f);
        rt.offsetMax = new Vector2(-30f, -40f);
        var child = UiBuilder.Rect(rt.Transform, "Child");
        child.Anchor(Vector2.Zero, new Vector2(100f, 100f), Vector2.Zero);
        rt.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1f);

        s.Ui.Layout();

        // (10, 20)–(930, 1040) halved about its centre (470, 530); the child is halved with it.
        AssertRect(new UiRect(240f, 275f, 460f, 510f), rt.ScreenRect);
        AssertRect(new UiRect(240f, 275f, 50f, 50f), child.ScreenRect);
    }

    [Fact]
    public void Non_finite_layout_values_collapse_instead_of_spreading()
    {
        var s = new UiScene();
        var canvas = s.Canvas();
        var bad = UiBuilder.Rect(canvas.Transform, "Bad");
        bad.anchoredPosition = new Vector2(float.NaN, 0f);
        var child = UiBuilder.Rect(bad.Transform, "Child").Stretch();
        s.Ui.Layout();
        // NaN in x alone empties the whole rectangle, which then sits at the canvas centre, (1920
        // / 2, 1080 / 2). The stretched child must get a true zero width; a NaN passed down would
        // fail, as NaN does not equal 0.
        Assert.Equal(new UiRect(960f, 540f, 0f, 0f), bad.ScreenRect);
        Assert.Equal(0f, child.ScreenRect.Width);
    }

    [Fact]
    public void World_canvas_faces_the_camera_after_it_moves_and_hides_behind_it()
    {
        var s = new UiScene(1280, 720);
        var camObj = s.Engine.CreateObject("Camera");
        // The canvas is never handed a camera in this test, so the tag is what marks this one as
        // the camera to face.
        camObj.Tag = Camera.MainCameraTag;
        var cam = camObj.AddComponent<Camera>();
        var canvas = UiBuilder.WorldCanvas(s.Engine, "Bar", new Vector2(100f, 10f), 0.01f);
        canvas.Transform.Position = new Vector3(0f, 0f, 10f);
        s.Test.Step();

        Assert.True(canvas.IsVisible);
        AssertRect(new UiRect(640f - 50f * canvas.ScaleFactor, 360f - 5f * canvas.ScaleFactor, 100f * canvas.ScaleFactor, 10f * canvas.ScaleFactor), canvas.PixelRect);
        // 1 world unit at distance 10 with a 60° view spans 720 / (2·10·tan 30°) pixels.
        Assert.Equal(0.01f * 720f / (20f * MathF.Tan(MathF.PI / 6f)), canvas.ScaleFactor, 3);

        // With a yaw of -90 the camera looks along -X from (10, 0, 10), so the canvas at (0, 0,
        // 10) is again 10 units ahead and must turn its forward to (-1, 0, 0).
        camObj.Transform.Position = new Vector3(10f, 0f, 10f);
        camObj.Transform.Rotation = Objects.EulerAngles.ToQuaternion(0f, -90f, 0f);
        s.Test.Step();
        // Forward points from the camera through the canvas: the front is seen, never the back.
        var forward = canvas.Transform.Forward;
        Assert.Equal(-1f, forward.X, 3);
        Assert.True(canvas.IsVisible);

        // Turned half way round on the spot, the camera now has the canvas 10 units behind it.
        camObj.Transform.Rotation = Objects.EulerAngles.ToQuaternion(0f, 90f, 0f);
        s.Test.Step();
        Assert.False(canvas.IsVisible);
        Assert.Empty(canvas.Graphics);
        _ = cam;
    }

    // A marker 100 units wide at 0.01 world units each, 60° view: natural pixels per unit are
    // 0.01 · height / (2 · distance · tan 30°). Its least scale, 0.6 per unit on a 1080 px window,
    // holds it at 60 px wide there (40 px at 720) however far it goes, and lets it grow when near.
    [Theory]
    [InlineData(720, 5f, false)]
    [InlineData(720, 80f, true)]
    [InlineData(1080, 80f, true)]
    [InlineData(1080, 500f, true)]
    [InlineData(1080, 4f, false)]
    public void A_world_canvas_with_a_least_scale_stops_shrinking_with_distance(int height, float distance, bool held)
    {
        var s = new UiScene(height * 16 / 9, height);
        var camObj = s.Engine.CreateObject("Camera");
        camObj.Tag = Camera.MainCameraTag;
        camObj.AddComponent<Camera>();
        var canvas = UiBuilder.WorldCanvas(s.Engine, "Marker", new Vector2(100f, 20f), 0.01f);
        canvas.minScreenScale = 0.6f;
        canvas.Transform.Position = new Vector3(0f, 0f, distance);
        s.Test.Step();

        var natural = 0.01f * height / (2f * distance * MathF.Tan(MathF.PI / 6f));
        var least = 0.6f * height / 1080f;
        // Confirms the row's flag before the scale, so each row really lies on the side of the
        // limit it claims. At 720 high and 5 away, natural is 7.2 / 5.77 = 1.25 against a least of
        // 0.4; at 80 away it is 0.078 and the least takes over.
        Assert.Equal(held, natural < least);
        Assert.Equal(MathF.Max(natural, least), canvas.ScaleFactor, 4);
        // Still centred on the point it marks.
        AssertRect(new UiRect(s.Engine.Screen.Width / 2f - 50f * canvas.ScaleFactor, height / 2f - 10f * canvas.ScaleFactor, 100f * canvas.ScaleFactor, 20f * canvas.ScaleFactor), canvas.PixelRect);
    }

    /// <summary>
    /// The box spans (30, 0) to (70, 40), so corners turn about (50, 20), counterclockwise for
    /// positive degrees. At 90 the apex offset (0, 20) becomes (-20, 0), which gives (30, 20). Left
    /// and right name corners of the unturned shape: at 180 the left one is at x = 70.
    /// </summary>
    [Theory]
    [InlineData(0f, 50f, 40f, 30f, 0f, 70f, 0f)] // apex up, base along the bottom
    [InlineData(180f, 50f, 0f, 70f, 40f, 30f, 40f)] // apex down, base along the top
    [InlineData(90f, 30f, 20f, 70f, 0f, 70f, 40f)] // apex left, base along the right
    public void A_triangle_turns_about_its_rectangles_centre(float rotation, float apexX, float apexY, float leftX, float leftY, float rightX, float rightY)
    {
        var s = new UiScene(1920, 1080);
        var canvas = s.Canvas();
        var image = s.Box(canvas, "Pointer", 30f, 0f, 40f, 40f);
        image.shape = Image.Shape.Triangle;
        image.rotation = rotation;
        s.Ui.Layout();
        image.TriangleCorners(out var apex, out var left, out var right);
        Assert.Equal(new Vector2(apexX, apexY), Round(apex));
        Assert.Equal(new Vector2(leftX, leftY), Round(left));
        Assert.Equal(new Vector2(rightX, rightY), Round(right));
    }

    /// <summary>
    /// Takes off the tiny remainders that sine and cosine leave, so whole vectors can be compared
    /// exactly.
    /// </summary>
    private static Vector2 Round(Vector2 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3));

    /// <summary>
    /// A page under a group: drawn unless it is both faded out and letting pointers through, and its button's
    /// rectangle and flags follow the layout either way (code reads them on a hidden page too).
    /// </summary>
    [Theory]
    [InlineData(1f, true, true)]
    [InlineData(0.5f, false, true)]
    [InlineData(0f, true, true)]
    [InlineData(0f, false, false)]
    public void A_page_is_drawn_unless_faded_out_and_letting_pointers_through(float alpha, bool blocks, bool drawn)
    {
        var s = new UiScene();
        var canvas = s.Canvas();
        var page = UiBuilder.Rect(canvas.Transform, "Page").Stretch();
        var group = page.GameObject.AddComponent<CanvasGroup>();
        group.alpha = alpha;
        group.blocksPointer = blocks;
        var button = UiBuilder.Button(page.Transform, "Ok", "Ok");
        var rt = button.GetComponent<RectTransform>()!;
        rt.Anchor(Vector2.Zero, new Vector2(200f, 100f), Vector2.Zero);
        s.Test.Step();
        // Moved after a first frame has already placed it at x = 0, so a hidden page that kept its
        // old rectangle would be caught.
        rt.Anchor(Vector2.Zero, new Vector2(200f, 100f), new Vector2(300f, 0f));
        s.Test.Step();

        var label = button.GetComponentInChildren<Text>()!;
        Assert.Equal(drawn, canvas.Graphics.Contains(label));
        // (400, 50) is the middle of the button at its new place. At alpha 0.5 without blocking,
        // the page is drawn and yet the pointer is not over the UI, so being drawn is not enough.
        Assert.Equal(drawn && blocks, s.Ui.IsPointerOverUi(new Vector2(400f, 50f)));
        AssertRect(new UiRect(300f, 0f, 200f, 100f), rt.ScreenRect);
    }
}
