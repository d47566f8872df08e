using Breachline.Desktop.Rendering;
using Breachline.Platform.Hosting;
using Raylib_cs;

namespace Breachline.Game.Tests.Rendering;

public sealed class DemoScreenshotTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("breachline-shot").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [XvfbFact]
    public void Demo_scene_screenshot_shows_sky_above_and_lit_ground_below()
    {
        var shot = Path.Combine(_dir, "shot.png");
        var stats = Path.Combine(_dir, "stats.json");
        var (code, output) = XvfbRun.Game("--scene", DemoScene.Name, "--frames", "60", "--screenshot", shot,
            "--stats", stats, "--data-dir", Path.Combine(_dir, "data"));
        Assert.True(code == 0, $"exit {code}: {output}");

        var image = Raylib.LoadImage(shot);
        try
        {
            Assert.Equal(1280, image.Width);
            Assert.Equal(720, image.Height);
            // Top row: the scene's sky colour overhead.
            var top = Raylib.GetImageColor(image, 640, 1);
            var expected = ExpectedSkyTop();
            Assert.InRange(Math.Abs(top.R - expected.R) + Math.Abs(top.G - expected.G) + Math.Abs(top.B - expected.B), 0, 24);
            Assert.True(top.B > top.R + 60, $"top of the picture is not sky blue: {top}");
            // Bottom: grass, green over red and blue, and not the flat fog colour.
            var ground = Raylib.GetImageColor(image, 200, 700);
            Assert.True(ground.G > ground.R && ground.G > ground.B, $"bottom of the picture is not ground: {ground}");
            Assert.True(DistinctColours(image) > 500, "the picture is nearly a single colour");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
        var json = File.ReadAllText(stats);
        foreach (var field in (string[])["frameMsMedian", "frameMsP95", "firstFrameMs"])
            Assert.Contains($"\"{field}\"", json);
    }

    [XvfbFact]
    public void Unknown_scene_stops_the_windowed_run_naming_it()
    {
        var (code, output) = XvfbRun.Game("--scene", "no-such-scene", "--frames", "5", "--data-dir", Path.Combine(_dir, "data"));
        Assert.Equal(1, code);
        Assert.Contains("--scene no-such-scene", output);
    }

    private static Color ExpectedSkyTop()
    {
        var engine = new Engine();
        var scene = engine.Scenes.CreateScene("sky probe");
        DemoScene.Build(engine, scene, 0);
        var c = scene.Settings.skyTopColor;
        return new Color((byte)(c.X * 255 + 0.5f), (byte)(c.Y * 255 + 0.5f), (byte)(c.Z * 255 + 0.5f), (byte)255);
    }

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
