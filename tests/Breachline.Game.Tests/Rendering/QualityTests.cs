using Breachline.Desktop.Hosting;
using Breachline.Desktop.Rendering;
using Breachline.Game.ui;
using Breachline.Platform.Hosting;
using Breachline.Platform.Rendering;

namespace Breachline.Game.Tests.Rendering;

public sealed class QualityTests : IDisposable
{
    private readonly TempFolder _dir = new("bl-quality-");

    public void Dispose() => _dir.Dispose();

    private static void Feed(AutoQuality auto, double ms, int frames)
    {
        for (var i = 0; i < frames; i++) auto.Update(ms);
    }

    [Fact]
    public void Automatic_quality_lowers_the_shadow_map_before_the_render_scale_and_stops_at_the_last_step()
    {
        var auto = new AutoQuality();
        var seen = new List<RenderSettings> { auto.Settings };
        // Every step helps a little, never enough.
        for (var w = 0; w < AutoQuality.Steps.Length + 2; w++)
        {
            Feed(auto, 30 - 3 * w, AutoQuality.Window);
            seen.Add(auto.Settings);
        }
        Assert.Equal(AutoQuality.Steps.Length - 1, auto.Step);
        for (var i = 1; i < seen.Count; i++)
        {
            Assert.True(seen[i].shadowMapSize <= seen[i - 1].shadowMapSize, $"step {i} raised the shadow map");
            // The picture is only drawn smaller once the shadow map is as small as it gets.
            if (seen[i].renderScale < seen[i - 1].renderScale) Assert.Equal(seen[^1].shadowMapSize, seen[i - 1].shadowMapSize);
        }
        Assert.True(seen[^1].renderScale < 1f);
        Assert.Equal(RenderSettings.High, seen[0]);
    }

    [Fact]
    public void Automatic_quality_ignores_a_few_slow_frames_and_rises_again_only_after_long_calm()
    {
        var auto = new AutoQuality();
        // Five stalls in a window of fast frames stay under its 90th percentile.
        for (var i = 0; i < AutoQuality.Window; i++) auto.Update(i % 12 == 0 ? 80 : 8);
        Assert.Equal(0, auto.Step);

        Feed(auto, 25, AutoQuality.Window);
        Assert.Equal(1, auto.Step);
        Feed(auto, 9, AutoQuality.Window); // the step paid: it stays
        Assert.Equal(1, auto.Step);
        // Calm windows: not one step back at once, but after twice the first wait (it doubled on the way down).
        Feed(auto, 5, AutoQuality.Window * (AutoQuality.CalmWindowsToRise * 2 - 2));
        Assert.Equal(1, auto.Step);
        Feed(auto, 5, AutoQuality.Window);
        Assert.Equal(0, auto.Step);
        // Frames near the budget neither lower nor raise it.
        Feed(auto, 14, AutoQuality.Window * 20);
        Assert.Equal(0, auto.Step);
    }

    [Fact]
    public void A_step_that_does_not_make_frames_faster_is_taken_back_and_not_tried_again()
    {
        var auto = new AutoQuality();
        Feed(auto, 30, AutoQuality.Window);
        Assert.Equal(1, auto.Step);
        Feed(auto, 22, AutoQuality.Window); // faster, still over budget: one more step
        Assert.Equal(2, auto.Step);
        Feed(auto, 22, AutoQuality.Window); // that one bought nothing
        Assert.Equal(1, auto.Step);
        Assert.Equal(1, auto.Floor);
        Feed(auto, 40, AutoQuality.Window * 10); // however slow it gets, no lower than what helped
        Assert.Equal(1, auto.Step);
    }

    [Theory]
    [InlineData(null, GraphicsQuality.Medium, false, GraphicsQuality.Medium)] // the settings file's choice
    [InlineData(GraphicsQuality.Low, GraphicsQuality.Medium, false, GraphicsQuality.Low)] // the command line wins for its run
    [InlineData(GraphicsQuality.Auto, GraphicsQuality.High, true, GraphicsQuality.High)] // a fixed-step run draws auto as high
    [InlineData(null, GraphicsQuality.Auto, true, GraphicsQuality.High)]
    public void The_window_draws_with_the_chosen_quality(GraphicsQuality? asked, GraphicsQuality stored, bool fixedStep, GraphicsQuality drawn)
    {
        var display = new DisplaySettings(_dir["data"], new Log { WriteToStderr = false }) { Quality = stored };
        var choice = new QualityChoice(new HostOptions { DataDir = _dir["data"], Quality = asked, FixedStep = fixedStep }, display);
        // However slow the frames, a run that must repeat never changes what it draws.
        for (var i = 0; i < AutoQuality.Window * 3; i++) choice.Played(100);
        Assert.Equal(RenderSettings.For(drawn), choice.Current);
    }

    [Fact]
    public void A_quality_picked_on_the_settings_page_during_the_run_replaces_the_command_lines()
    {
        var display = new DisplaySettings(_dir["data"], new Log { WriteToStderr = false });
        var choice = new QualityChoice(new HostOptions { DataDir = _dir["data"], Quality = GraphicsQuality.Low }, display);
        Assert.Equal(RenderSettings.Low, choice.Current);
        display.Quality = GraphicsQuality.Auto;
        Assert.Equal(GraphicsQuality.Auto, choice.Quality);
        for (var i = 0; i < AutoQuality.Window; i++) choice.Played(40);
        Assert.Equal(AutoQuality.Steps[1], choice.Current);
    }

    [Fact]
    public void The_quality_is_kept_beside_fullscreen_and_an_unknown_value_reads_as_high()
    {
        var log = new Log { WriteToStderr = false };
        var display = new DisplaySettings(_dir["data"], log) { Fullscreen = true, Quality = GraphicsQuality.Medium };
        var again = new DisplaySettings(_dir["data"], log);
        Assert.Equal(GraphicsQuality.Medium, again.Quality);
        Assert.True(again.Fullscreen);
        var file = Path.Combine(_dir["data"], DisplaySettings.FileName);
        Assert.Contains("\"medium\"", File.ReadAllText(file));

        File.WriteAllText(file, File.ReadAllText(file).Replace("\"medium\"", "\"ultra\""));
        Assert.Equal(GraphicsQuality.High, new DisplaySettings(_dir["data"], log).Quality);
        Assert.True(new DisplaySettings(_dir["data"], log).Fullscreen);
        display.Quality = (GraphicsQuality)17; // not a quality: refused, the file keeps what it had
        Assert.Equal(GraphicsQuality.Medium, display.Quality);
    }

    [Theory]
    [InlineData("low", GraphicsQuality.Low)]
    [InlineData("Medium", GraphicsQuality.Medium)]
    [InlineData(" HIGH ", GraphicsQuality.High)]
    [InlineData("auto", GraphicsQuality.Auto)]
    [InlineData("2", null)]
    [InlineData("", null)]
    [InlineData("highest", null)]
    public void Quality_names_read_in_any_case_and_nothing_else(string text, GraphicsQuality? expected)
    {
        Assert.Equal(expected.HasValue, GraphicsQualityText.TryParse(text, out var q));
        if (expected.HasValue) Assert.Equal(expected.Value, q);
    }

    [Fact]
    public void Frame_figures_of_a_run_with_no_frame_of_play_are_null_and_say_they_cover_none()
    {
        var stats = new RunStats { frames = 40, frameTimeFrames = 0, firstFrameMs = 300 };
        var path = _dir["s.json"];
        stats.Write(path, null);
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(path));
        var root = doc.RootElement;
        Assert.Equal(0, root.GetProperty("frameTimeFrames").GetInt32());
        Assert.Equal(System.Text.Json.JsonValueKind.Null, root.GetProperty("frameMsMedian").ValueKind);
        Assert.Equal(System.Text.Json.JsonValueKind.Null, root.GetProperty("frameMsP95").ValueKind);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(8, 8)]     // too few to spare warm-up frames
    [InlineData(100, 95)]  // the first five are warm-up
    public void The_frame_figures_cover_the_frames_of_play_less_the_warm_up(int playFrames, int covered)
    {
        Assert.Equal(covered, WindowHost.PercentileCount(playFrames));
        var ring = new double[1 << 16];
        for (var i = 0; i < playFrames; i++) ring[i] = i < 5 && playFrames > 10 ? 1000 : 10 + i % 3;
        var (median, p95) = WindowHost.Percentiles(ring, playFrames);
        Assert.Equal(covered > 0, median.HasValue);
        if (covered > 0) Assert.True(p95 < 1000, "a warm-up frame reached the figures");
    }
}
