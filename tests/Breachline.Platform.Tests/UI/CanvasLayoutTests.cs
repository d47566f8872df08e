using System.Numerics;
using Breachline.Platform.Cameras;
using Breachline.Platform.UI;

namespace Breachline.Platform.Tests.UI;

public class CanvasLayoutTests
{
    private static void AssertRect(UiRect expected, UiRect actual)
    {
        Assert.Equal(expected.X, actual.X, 2);
        Assert.Equal(expected.Y, actual.Y, 2);
        Assert.Equal(expected.Width, actual.Width, 2);
        Assert.Equal(expected.Height, actual.Height, 2);
    }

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
        topRight.Anchor(new Vector2(1f, 1f), new Vector2(200f, 100f), new Vector2(-20f, -30f));
        var bottomCentre = UiBuilder.Rect(canvas.Transform, "BottomCentre");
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
        var s = new UiScene();
        var canvas = s.Canvas();
        var rt = UiBuilder.Rect(canvas.Transform, "Stretched");
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = new Vector2(0.5f, 1f);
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
        Assert.Equal(new UiRect(960f, 540f, 0f, 0f), bad.ScreenRect);
        Assert.Equal(0f, child.ScreenRect.Width);
    }

    [Fact]
    public void World_canvas_faces_the_camera_after_it_moves_and_hides_behind_it()
    {
        var s = new UiScene(1280, 720);
        var camObj = s.Engine.CreateObject("Camera");
        camObj.Tag = Camera.MainCameraTag;
        var cam = camObj.AddComponent<Camera>();
        var canvas = UiBuilder.WorldCanvas(s.Engine, "Bar", new Vector2(100f, 10f), 0.01f);
        canvas.Transform.Position = new Vector3(0f, 0f, 10f);
        s.Test.Step();

        Assert.True(canvas.IsVisible);
        AssertRect(new UiRect(640f - 50f * canvas.ScaleFactor, 360f - 5f * canvas.ScaleFactor, 100f * canvas.ScaleFactor, 10f * canvas.ScaleFactor), canvas.PixelRect);
        // 1 world unit at distance 10 with a 60° view spans 720 / (2·10·tan 30°) pixels.
        Assert.Equal(0.01f * 720f / (20f * MathF.Tan(MathF.PI / 6f)), canvas.ScaleFactor, 3);

        camObj.Transform.Position = new Vector3(10f, 0f, 10f);
        camObj.Transform.Rotation = Objects.EulerAngles.ToQuaternion(0f, -90f, 0f);
        s.Test.Step();
        // Forward points from the camera through the canvas: the front is seen, never the back.
        var forward = canvas.Transform.Forward;
        Assert.Equal(-1f, forward.X, 3);
        Assert.True(canvas.IsVisible);

        camObj.Transform.Rotation = Objects.EulerAngles.ToQuaternion(0f, 90f, 0f);
        s.Test.Step();
        Assert.False(canvas.IsVisible);
        Assert.Empty(canvas.Graphics);
        _ = cam;
    }
}
