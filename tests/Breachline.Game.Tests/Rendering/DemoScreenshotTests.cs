using Breachline.Desktop.Demo;
using Breachline.Desktop.Rendering;
using Breachline.Platform.Hosting;
using Breachline.Platform.UI;
using Raylib_cs;
using Xunit.Abstractions;
using Button = Breachline.Platform.UI.Button;
using Color = Raylib_cs.Color;
using Image = Raylib_cs.Image;

namespace Breachline.Game.Tests.Rendering;

public sealed class DemoScreenshotTests(ITestOutputHelper log) : IDisposable
{
    private readonly TempFolder _dir = new("bl-shot-");

    public void Dispose() => _dir.Dispose();

    /// <summary>Runs the game and keeps what it printed with the test, so that any failed check below shows it.</summary>
    private (int code, string output) Run(params string[] args)
    {
        var (code, output) = XvfbRun.Game([.. args, "--data-dir", _dir["data"]]);
        log.WriteLine($"exit {code}");
        log.WriteLine(output);
        return (code, output);
    }

    // The wide default and a narrow tall window, where the panel is scaled down into the corner.
    [XvfbTheory]
    [InlineData(1280, 720)]
    [InlineData(800, 900)]
    public void Demo_scene_screenshot_shows_sky_ground_and_the_button_where_its_rect_says(int width, int height)
    {
        var shot = _dir["shot.png"];
        var stats = _dir["stats.json"];
        var (code, output) = Run("--scene", DemoScene.Name, "--frames", "60", "--window", $"{width}x{height}",
            "--screenshot", shot, "--stats", stats);
        Assert.True(code == 0, $"exit {code}: {output}");
        var expected = Probe(width, height);

        var image = Raylib.LoadImage(shot);
        try
        {
            Assert.Equal(width, image.Width);
            Assert.Equal(height, image.Height);
            // Top row: the scene's sky colour overhead.
            var top = Raylib.GetImageColor(image, width / 2, 1);
            Assert.True(Distance(top, expected.sky) <= 24, $"top of the picture is {top}, the sky is {expected.sky}");
            Assert.True(top.B > top.R + 60, $"top of the picture is not sky blue: {top}");
            // Bottom: grass, green over red and blue, and not the flat fog colour.
            var ground = Raylib.GetImageColor(image, width / 2, height - 8);
            Assert.True(ground.G > ground.R && ground.G > ground.B, $"bottom of the picture is not ground: {ground}");
            Assert.True(DistinctColours(image) > 500, "the picture is nearly a single colour");

            // The button's rectangle has a bottom-left origin; the picture's rows run from the top.
            // Sample along its lower band, below the centred label.
            var r = expected.button;
            foreach (var fx in (float[])[0.2f, 0.5f, 0.8f])
            {
                var x = (int)(r.X + r.Width * fx);
                var row = height - 1 - (int)(r.Y + r.Height * 0.18f);
                var pixel = Raylib.GetImageColor(image, x, row);
                Assert.True(Distance(pixel, expected.buttonColor) <= 3 * 28,
                    $"pixel ({x}, {row}) is {pixel}, the button ({r}) is {expected.buttonColor}");
            }
            // Just outside its left edge is the panel, not the button colour.
            var beside = Raylib.GetImageColor(image, (int)(r.X - r.Height * 0.3f), height - 1 - (int)r.Center.Y);
            Assert.True(Distance(beside, expected.buttonColor) > 3 * 28, $"the button spreads past its rect: {beside}");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
        var json = File.ReadAllText(stats);
        foreach (var field in (string[])["frameMsMedian", "frameMsP95", "firstFrameMs"])
            Assert.Contains($"\"{field}\"", json);
    }

    // Every quality compiles its shader variants on the real driver and still shows sky over lit, shadowed ground.
    [XvfbTheory]
    [InlineData("low")]
    [InlineData("medium")]
    [InlineData("auto")]
    public void Each_quality_draws_the_demo_with_sky_and_ground(string quality)
    {
        var shot = _dir[$"{quality}.png"];
        var (code, output) = Run("--scene", DemoScene.Name, "--frames", "30", "--quality", quality, "--screenshot", shot);
        Assert.True(code == 0, $"exit {code}: {output}");
        var image = Raylib.LoadImage(shot);
        try
        {
            var top = Raylib.GetImageColor(image, image.Width / 2, 1);
            Assert.True(top.B > top.R + 60, $"top of the picture is not sky blue at {quality}: {top}");
            var ground = Raylib.GetImageColor(image, image.Width / 2, image.Height - 8);
            Assert.True(ground.G > ground.R && ground.G > ground.B, $"bottom of the picture is not ground at {quality}: {ground}");
            Assert.True(DistinctColours(image) > 500, $"the picture at {quality} is nearly a single colour");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    // The demo's opening view at a fixed step: the red cube's shadow falls on the grass to its left,
    // open sunlit grass lies to its right. Lookups that compare the wrong way, miss the map or
    // shadow everything would even the two patches out; shadowed grass still gets the sky's light.
    [XvfbTheory]
    [InlineData("high")]
    [InlineData("medium")]
    [InlineData("low")]
    public void The_sun_shadows_the_grass_beside_the_red_cube_at_every_quality(string quality)
    {
        var shot = _dir[$"shadow-{quality}.png"];
        var (code, output) = Run("--scene", DemoScene.Name, "--frames", "30", "--fixed-step", "--window", "1280x720", "--quality", quality, "--screenshot", shot);
        Assert.True(code == 0, $"exit {code}: {output}");
        var image = Raylib.LoadImage(shot);
        try
        {
            var shadowed = Brightness(image, 590, 500, 615, 520);
            var sunlit = Brightness(image, 630, 515, 660, 540);
            Assert.True(shadowed < sunlit * 0.75, $"at {quality} the cube's shadow ({shadowed:F0}) is hardly darker than the sunlit grass ({sunlit:F0})");
            Assert.True(shadowed > sunlit * 0.3, $"at {quality} the cube's shadow ({shadowed:F0}) is near black beside the sunlit grass ({sunlit:F0})");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>The mean of red, green and blue added up over a rectangle of the picture.</summary>
    private static double Brightness(Image image, int x0, int y0, int x1, int y1)
    {
        double sum = 0;
        for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++)
            {
                var c = Raylib.GetImageColor(image, x, y);
                sum += c.R + c.G + c.B;
            }
        return sum / ((x1 - x0) * (y1 - y0));
    }

    [XvfbFact]
    public void Unknown_scene_stops_the_windowed_run_naming_it()
    {
        var (code, output) = Run("--scene", "no-such-scene", "--frames", "5");
        Assert.Equal(1, code);
        Assert.Contains("--scene no-such-scene", output);
    }

    /// <summary>The demo built and laid out headless at the window's size: its sky colour, and its button's rect and colour.</summary>
    private static (Color sky, UiRect button, Color buttonColor) Probe(int width, int height)
    {
        var engine = new Engine();
        engine.Screen.Width = width;
        engine.Screen.Height = height;
        var scene = engine.Scenes.CreateScene("probe");
        DemoScene.Build(engine, scene, 0);
        engine.Step(1f / 60f);
        Button? button = null;
        foreach (var root in scene.RootObjects) button ??= root.GetComponentInChildren<Button>(includeInactive: false);
        Assert.NotNull(button);
        var rect = button.GetComponent<RectTransform>()!.ScreenRect;
        var color = ((Graphic)button.targetGraphic!).DrawColor;
        var sky = ToColor(scene.Settings.skyTopColor);
        engine.Shutdown();
        return (sky, rect, ToColor(color));
    }

    private static Color ToColor(System.Numerics.Vector4 c) =>
        new((byte)(c.X * 255 + 0.5f), (byte)(c.Y * 255 + 0.5f), (byte)(c.Z * 255 + 0.5f), (byte)255);

    private static int Distance(Color a, Color b) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);

    private static int DistinctColours(Image image)
    {
        var seen = new HashSet<int>();
        for (var y = 0; y < image.Height; y += 7)
            for (var x = 0; x < image.Width; x += 7)
            {
                var c = Raylib.GetImageColor(image, x, y);
                seen.Add(c.R << 16 | c.G << 8 | c.B);
            }
        return seen.Count;
    }
}
