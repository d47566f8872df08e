using System.Numerics;
using Breachline.Platform.Hosting;
using Breachline.Platform.UI;

namespace Breachline.Platform.Tests.UI;

/// <summary>A headless engine with a window of a chosen size, the UI module and a touch driven by the test.</summary>
internal sealed class UiScene
{
    public UiScene(int width = 1920, int height = 1080)
    {
        Test = new TestEngine();
        Test.Input.PointerFollowsMouse = false;
        Resize(width, height);
        Ui = UiSystem.Of(Engine);
    }

    public TestEngine Test { get; }
    public Engine Engine => Test.Engine;
    public UiSystem Ui { get; }

    public void Resize(int width, int height)
    {
        Engine.Screen.Width = width;
        Engine.Screen.Height = height;
        Test.Input.ScreenWidth = width;
        Test.Input.ScreenHeight = height;
    }

    public Canvas Canvas(int sortOrder = Platform.UI.Canvas.OrderHud, string name = "Canvas") =>
        UiBuilder.ScreenCanvas(Engine, name, sortOrder);

    /// <summary>A plain image anchored at the canvas's bottom-left, in reference pixels (1:1 at 1920×1080).</summary>
    public Image Box(Canvas parent, string name, float x, float y, float w, float h) => Box(parent.Transform, name, x, y, w, h);

    public Image Box(Objects.Transform parent, string name, float x, float y, float w, float h)
    {
        var img = UiBuilder.Panel(parent, name, Vector4.One, 0f);
        img.GetComponent<RectTransform>()!.Anchor(Vector2.Zero, new Vector2(w, h), new Vector2(x, y));
        return img;
    }

    /// <summary>A 300 × 100 button at the bottom-left corner of a new HUD canvas.</summary>
    public Button CornerButton(string name)
    {
        var button = UiBuilder.Button(Canvas().Transform, name, name);
        button.GetComponent<RectTransform>()!.Anchor(Vector2.Zero, new Vector2(300f, 100f), Vector2.Zero);
        return button;
    }

    public void Touch(Vector2 at, int frames = 1)
    {
        Test.Input.Touch(1, at);
        Test.Step(frames);
    }

    public void Lift(int frames = 1)
    {
        Test.Input.Lift(1);
        Test.Step(frames);
    }

    /// <summary>A full tap: down for one frame, then up.</summary>
    public void Tap(Vector2 at)
    {
        Touch(at);
        Lift();
    }
}
