/*
 * Runs the desktop program in-process through Program.Run, giving it string writers for its output
 * and checking the exit code together with what was written. Runs that produce figures point
 * --stats and --data-dir into a temporary folder and then parse the JSON they left there. The
 * content tests copy the shipped content, damage one kind of field in the copy through Break, and
 * expect the refusal to name it. Exit code 0 means success, 1 refused content and 2 bad arguments.
 */
using Breachline.Desktop;

namespace Breachline.Game.Tests;

public class CommandLineTests
{
    /// <summary>
    /// Some rows differ from a valid call only by a limit or by context: 99999999999 does not fit
    /// an int, 9 and 1001 lie just outside the accepted frame rates, and --frame-rate 50 is refused
    /// because --headless is absent. A quality must be given by name, so the number 2 is refused
    /// too.
    /// </summary>
    [Theory]
    [InlineData("--frames", "-1")]
    [InlineData("--window", "12x")]
    [InlineData("--nonsense")]
    [InlineData("--levels", "0")]
    [InlineData("--headless", "--fixed-step")]
    [InlineData("--frames", "abc")]
    [InlineData("--frames", "1.5")]
    [InlineData("--frames", "99999999999")]
    [InlineData("--frames")]
    [InlineData("--levels", "x")]
    [InlineData("--seed", "one")]
    [InlineData("--headless", "--frame-rate", "9")]
    [InlineData("--headless", "--frame-rate", "1001")]
    [InlineData("--headless", "--frame-rate", "fast")]
    [InlineData("--headless", "--frame-rate", "NaN")]
    [InlineData("--frame-rate", "50")]
    [InlineData("--quality", "ultra")]
    [InlineData("--quality", "2")]
    [InlineData("--quality", "")]
    [InlineData("--quality")]
    public void Bad_arguments_exit_2_with_one_line_each(params string[] args)
    {
        var err = new StringWriter();
        var code = Program.Run(args, new StringWriter(), err);
        Assert.Equal(2, code);
        // Dropping empty entries removes the piece after the final newline, so Single counts only
        // lines with text. The error and the usage hint must therefore share one line.
        var lines = err.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var line = Assert.Single(lines);
        Assert.StartsWith("error: ", line);
        Assert.Contains("usage:", line);
    }

    /// <summary>
    /// AUTO in capitals shows that case is ignored. The null row leaves the option out and expects
    /// null, which keeps "not given" distinct from an explicit Auto.
    /// </summary>
    [Theory]
    [InlineData("low", Breachline.Platform.Rendering.GraphicsQuality.Low)]
    [InlineData("AUTO", Breachline.Platform.Rendering.GraphicsQuality.Auto)]
    [InlineData(null, null)]
    public void Quality_is_read_from_the_command_line_for_this_run(string? text, Breachline.Platform.Rendering.GraphicsQuality? expected)
    {
        string[] args = text == null ? ["--headless"] : ["--headless", "--quality", text];
        // Parse is called directly, so no game runs; options may be dereferenced below because the
        // result 0 was asserted first.
        Assert.Equal(0, Breachline.Desktop.Hosting.CommandLine.Parse(args, new StringWriter(), new StringWriter(), out var options));
        Assert.Equal(expected, options!.Quality);
    }

    /// <summary>
    /// Simulated seconds are frames divided by rate: 100 / 50, 288 / 144 and 20 / 10 all give 2. A
    /// run that ignored the option and stepped at 60 would report about 1.667 for the first row.
    /// </summary>
    [Theory]
    [InlineData("50", 100, 2.0)]
    [InlineData("144", 288, 2.0)]
    [InlineData("10", 20, 2.0)]
    public void Frame_rate_sets_the_length_of_a_headless_frame(string rate, int frames, double seconds)
    {
        using var dir = new TempFolder("bl-cli-");
        var stats = dir["s.json"];
        var code = Program.Run(["--headless", "--frame-rate", rate, "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--stats", stats, "--data-dir", dir["data"]], new StringWriter(), new StringWriter());
        Assert.Equal(0, code);
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(stats));
        Assert.Equal(frames, doc.RootElement.GetProperty("frames").GetInt32());
        // Compared to three decimals, since a step such as 1/144 has no exact binary value.
        Assert.Equal(seconds, doc.RootElement.GetProperty("simulatedSeconds").GetDouble(), 3);
    }

    [Fact]
    public void Headless_run_writes_stats()
    {
        using var dir = new TempFolder("bl-cli-");
        var stats = dir["s.json"];
        // No frame rate is given, so the 2.0 seconds expected from 120 frames also pin the default
        // step at 1/60 second.
        var code = Program.Run(["--headless", "--frames", "120", "--stats", stats, "--data-dir", dir["data"]], new StringWriter(), new StringWriter());
        Assert.Equal(0, code);
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(stats));
        var root = doc.RootElement;
        Assert.Equal(120, root.GetProperty("frames").GetInt32());
        Assert.Equal(2.0, root.GetProperty("simulatedSeconds").GetDouble(), 3);
        // Only the presence of these keys is checked, as their values vary with the machine and
        // the run; the key is the failure message.
        foreach (var f in new[] { "wallSeconds", "allocatedBytesPerFrame", "gen0Collections", "exceptions" })
            Assert.True(root.TryGetProperty(f, out _), f);
        // Two seconds on the menu play no level: the play figures say they have nothing, not that nothing was allocated.
        Assert.Equal(0, root.GetProperty("playFramesMeasured").GetInt32());
        // The key must exist and hold a JSON null: GetProperty throws when it is missing, and a
        // zero would fail the comparison.
        Assert.Equal(System.Text.Json.JsonValueKind.Null, root.GetProperty("allocatedBytesPerPlayFrame").ValueKind);
        Assert.Equal(System.Text.Json.JsonValueKind.Null, root.GetProperty("gen0CollectionsDuringPlay").ValueKind);
    }

    [Fact]
    public void Headless_level_run_measures_its_play_frames_and_loads()
    {
        using var dir = new TempFolder("bl-cli-");
        var stats = dir["s.json"];
        // 900 frames are 15 seconds at the default step, which leaves room for the load, the
        // skipped first second and some measured play.
        var code = Program.Run(["--headless", "--play", "--autoplay", "--frames", "900", "--stats", stats, "--data-dir", dir["data"]], new StringWriter(), new StringWriter());
        Assert.Equal(0, code);
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(stats));
        var root = doc.RootElement;
        var play = root.GetProperty("playFramesMeasured").GetInt32();
        // The load and the first second of play are not play frames.
        Assert.InRange(play, 1, 900 - 60);
        Assert.True(root.GetProperty("allocatedBytesPerPlayFrame").GetDouble() >= 0);
        Assert.True(root.GetProperty("gen0CollectionsDuringPlay").GetInt32() >= 0);
        Assert.True(root.GetProperty("loads").GetInt32() >= 1);
        // Building a level allocates far more than any play frame.
        Assert.True(root.GetProperty("allocatedBytesPerLoad").GetDouble() > 100_000);
    }

    [Fact]
    public void Validate_content_accepts_the_shipped_content_and_names_the_file_and_path_of_a_bad_field()
    {
        var shipped = Breachline.Desktop.Content.ContentValidationCommand.DefaultContentDir();
        var ok = new StringWriter();
        Assert.Equal(0, Program.Run(["--validate-content"], ok, new StringWriter()));
        Assert.StartsWith("content ok: ", ok.ToString());

        using var folder = new TempFolder("bl-content-");
        // The damage goes into a copy so the shipped files stay intact. The copy's folder is
        // called "content" because reported paths are expected to begin with that name.
        var copy = folder.CopyTree(shipped, "content");
        // Break one field's type in one template.
        var victim = Directory.GetFiles(Path.Combine(copy, "templates"), "*.json", SearchOption.AllDirectories).Order().First(f => File.ReadAllText(f).Contains("\"position\""));
        // Turns an array such as [0, 1, 2] into the string "up", wherever the pattern matches in
        // the chosen file. The result is still well-formed JSON, so the refusal has to come from
        // the field's type.
        Break(victim, "\"position\"\\s*:\\s*\\[[^\\]]*\\]", "\"position\": \"up\"");
        var outText = new StringWriter();
        Assert.Equal(1, Program.Run(["--validate-content", "--content", copy], outText, new StringWriter()));
        // Reported paths use forward slashes on every platform, so Windows separators are
        // converted before comparing.
        var rel = "content/" + Path.GetRelativePath(copy, victim).Replace('\\', '/');
        Assert.Contains(outText.ToString().Split('\n'), l => l.StartsWith(rel + ": $.") && l.Contains("position"));
    }

    /// <summary>An asset whose own checks refuse it as it is made (a ragdoll whose twist limits cross) is
    /// named by the content check and stops the game from starting, with exit code 1, not a crash.</summary>
    [Fact]
    public void A_ragdoll_whose_limits_cross_is_named_and_the_game_refuses_to_start()
    {
        var shipped = Breachline.Desktop.Content.ContentValidationCommand.DefaultContentDir();
        using var folder = new TempFolder("bl-content-");
        var copy = folder.CopyTree(shipped, "content");
        // The pattern accepts negative and decimal values, so -35.5 would become 90 as well.
        Break(Path.Combine(copy, "assets", "enemies", "ragdoll.json"), "\"twistMin\":\\s*-?[0-9.]+", "\"twistMin\": 90");

        var outText = new StringWriter();
        Assert.Equal(1, Program.Run(["--validate-content", "--content", copy], outText, new StringWriter()));
        Assert.Contains(outText.ToString().Split('\n'), l => l.StartsWith("content/assets/enemies/ragdoll.json: $.") && l.Contains("twistMin"));

        // The same broken copy now goes through a normal start, where the message is expected on
        // the error writer; the validator above reported on the output writer.
        var err = new StringWriter();
        Assert.Equal(1, Program.Run(["--headless", "--frames", "5", "--content", copy, "--data-dir", Path.Combine(folder.Path, "data")], new StringWriter(), err));
        Assert.Contains("twistMin", err.ToString());
    }

    /// <summary>Rewrites <paramref name="file"/> with <paramref name="pattern"/> replaced; the pattern must match.</summary>
    private static void Break(string file, string pattern, string replacement)
    {
        var text = File.ReadAllText(file);
        var broken = System.Text.RegularExpressions.Regex.Replace(text, pattern, replacement, System.Text.RegularExpressions.RegexOptions.None, TimeSpan.FromSeconds(1));
        // Fails here when nothing matched, for instance after a field was renamed; otherwise the
        // caller would go on to test undamaged content.
        Assert.NotEqual(text, broken);
        File.WriteAllText(file, broken);
    }
}
