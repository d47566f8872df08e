using System.CommandLine;
using System.Globalization;

namespace Breachline.Desktop.Hosting;

/// <summary>Parses the command line; bad arguments give a usage message and exit code 2.</summary>
public static class CommandLine
{
    public const int UsageError = 2;

    public static int Parse(string[] args, TextWriter stdout, TextWriter stderr, out HostOptions? options)
    {
        options = null;
        var headless = new Option<bool>("--headless") { Description = "Run without a window, with a fixed 1/60 s frame" };
        var frames = new Option<int?>("--frames") { Description = "Stop after this many frames" };
        var seed = new Option<int>("--seed") { Description = "Seed for every random stream", DefaultValueFactory = _ => 0 };
        var stats = new Option<string?>("--stats") { Description = "Write run statistics as JSON to this file" };
        var dataDir = new Option<string?>("--data-dir") { Description = "Folder for the save record, settings and logs" };
        var content = new Option<string?>("--content") { Description = "Read designer data from this folder" };
        var scene = new Option<string?>("--scene") { Description = "Open this content scene directly" };
        var screenshot = new Option<string?>("--screenshot") { Description = "Save the window as PNG after --frames frames, then exit" };
        var window = new Option<string?>("--window") { Description = "Window size as WxH (default 1280x720)" };
        var play = new Option<bool>("--play") { Description = "Skip the menu and start the current level" };
        var autoplay = new Option<bool>("--autoplay") { Description = "Let the bot play through the normal controls" };
        var levels = new Option<int?>("--levels") { Description = "With --autoplay: play this many levels, then exit" };
        var fixedStep = new Option<bool>("--fixed-step") { Description = "In a window, advance every frame by exactly 1/60 s, as --headless does, so a run repeats frame for frame (recordings, screenshots)" };
        var validate = new Option<bool>("--validate-content") { Description = "Check every content file and exit" };

        var root = new RootCommand("Breachline: a tank action game.");
        foreach (var o in new Option[] { headless, frames, seed, stats, dataDir, content, scene, screenshot, window, play, autoplay, levels, fixedStep, validate })
            root.Options.Add(o);

        var result = root.Parse(args);
        if (args.Any(a => a is "-h" or "--help" or "-?"))
        {
            result.Invoke(new InvocationConfiguration { Output = stdout, Error = stderr });
            return 0;
        }
        var problems = result.Errors.Select(e => e.Message).ToList();
        int w = 1280, h = 720;
        var windowText = result.GetValue(window);
        if (windowText != null && !TryParseSize(windowText, out w, out h))
            problems.Add($"--window must look like 1280x720 (both between 320 and 7680), got '{windowText}'");
        var frameCount = result.GetValue(frames);
        if (frameCount is < 0) problems.Add($"--frames must be 0 or more, got {frameCount}");
        var levelCount = result.GetValue(levels);
        if (levelCount is < 1) problems.Add($"--levels must be 1 or more, got {levelCount}");
        if (result.GetValue(screenshot) != null && result.GetValue(headless))
            problems.Add("--screenshot needs a window; leave out --headless");

        if (result.GetValue(fixedStep) && result.GetValue(headless))
            problems.Add("--fixed-step is for a window; --headless always steps by 1/60 s");

        if (problems.Count > 0)
        {
            foreach (var p in problems) stderr.WriteLine("error: " + p);
            stderr.WriteLine("usage: Breachline [--headless] [--frames N] [--seed S] [--stats FILE] [--data-dir DIR] [--content DIR]");
            stderr.WriteLine("                  [--scene NAME] [--screenshot FILE] [--window WxH] [--play] [--autoplay] [--levels K] [--fixed-step] [--validate-content]");
            stderr.WriteLine("Run with --help for details.");
            return UsageError;
        }

        options = new HostOptions
        {
            Headless = result.GetValue(headless),
            Frames = frameCount,
            Seed = result.GetValue(seed),
            StatsFile = result.GetValue(stats),
            DataDir = Path.GetFullPath(result.GetValue(dataDir) ?? HostOptions.DefaultDataDir()),
            ContentDir = result.GetValue(content) is { } c ? Path.GetFullPath(c) : null,
            Scene = result.GetValue(scene),
            Screenshot = result.GetValue(screenshot) is { } s ? Path.GetFullPath(s) : null,
            WindowWidth = w,
            WindowHeight = h,
            Play = result.GetValue(play),
            Autoplay = result.GetValue(autoplay),
            Levels = levelCount,
            FixedStep = result.GetValue(fixedStep),
            ValidateContent = result.GetValue(validate),
        };
        return 0;
    }

    private static bool TryParseSize(string text, out int w, out int h)
    {
        w = h = 0;
        var parts = text.ToLowerInvariant().Split('x');
        return parts.Length == 2
               && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out w)
               && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out h)
               && w is >= 320 and <= 7680 && h is >= 240 and <= 4320;
    }
}
