/*
 * Turns the program's arguments into a HostOptions, or into printed text and an exit code. Parse
 * lets System.CommandLine split the arguments, answers help and version requests, and then stops
 * on the parser's own errors. Only after that does it read the values, with ParseWhole and
 * TryParseSize checking the text and further checks rejecting options that do not go together.
 * Those findings collect in one list, so a user sees them all at once through Refuse, and the
 * options are built only when the list is empty.
 */
using System.CommandLine;
using System.Globalization;
using Breachline.Platform.Rendering;

namespace Breachline.Desktop.Hosting;

/// <summary>Parses the command line; bad arguments give a usage message and exit code 2.</summary>
public static class CommandLine
{
    public const int UsageError = 2;

    /// <summary>
    /// Returns 0 with options set when the run should go ahead, 0 with options null when help or
    /// the version was printed, and UsageError with options null for bad arguments. The caller
    /// therefore has to look at options as well as the exit code before starting.
    /// </summary>
    public static int Parse(string[] args, TextWriter stdout, TextWriter stderr, out HostOptions? options)
    {
        options = null;
        var headless = new Option<bool>("--headless") { Description = "Run without a window, with a fixed frame (1/60 s, or see --frame-rate)" };
        // Numbers are read as text and checked here, so a bad value is one line of error, never a parser exception.
        var frames = new Option<string?>("--frames") { Description = "Stop after this many frames" };
        var seed = new Option<string?>("--seed") { Description = "Seed for every random stream (default 0)" };
        var frameRate = new Option<string?>("--frame-rate") { Description = "With --headless or --fixed-step: simulate frames of 1/HZ s (10 to 1000, default 60)" };
        var stats = new Option<string?>("--stats") { Description = "Write run statistics as JSON to this file" };
        var dataDir = new Option<string?>("--data-dir") { Description = "Folder for the save record, settings and logs" };
        var content = new Option<string?>("--content") { Description = "Read designer data from this folder" };
        var scene = new Option<string?>("--scene") { Description = "Open this content scene directly" };
        var screenshot = new Option<string?>("--screenshot") { Description = "Save the window as PNG after --frames frames, then exit" };
        var window = new Option<string?>("--window") { Description = "Window size as WxH (default 1280x720)" };
        var play = new Option<bool>("--play") { Description = "Skip the menu and start the current level" };
        var autoplay = new Option<bool>("--autoplay") { Description = "Let the bot play through the normal controls" };
        var levels = new Option<string?>("--levels") { Description = "With --autoplay: play this many levels, then exit" };
        var fixedStep = new Option<bool>("--fixed-step") { Description = "In a window, advance every frame by exactly 1/60 s (or --frame-rate), as --headless does, so a run repeats frame for frame (recordings, screenshots)" };
        var quality = new Option<string?>("--quality") { Description = "Graphics quality for this run: low, medium, high or auto (default: the settings page's choice, else high; auto is off with --fixed-step or --screenshot)" };
        var validate = new Option<bool>("--validate-content") { Description = "Check every content file and exit" };

        var root = new RootCommand(
            "Breachline: a tank action game.\n\n" +
            $"Progress, settings and the log live in the data folder (default {HostOptions.DefaultDataDir()}: $XDG_DATA_HOME/breachline, else ~/.local/share/breachline).\n" +
            "Without --frames a headless run stops after 600 frames.\n" +
            "Exit codes: 0 the run ended normally; 1 the run failed (content problems, no display, the data folder in use by another game, the last save not written, a crash); 2 bad arguments.");
        // An option missing from this list is unknown to the parser, which would then refuse it on
        // the command line and leave it out of the help.
        foreach (var o in new Option[] { headless, frames, seed, frameRate, stats, dataDir, content, scene, screenshot, window, play, autoplay, levels, fixedStep, quality, validate })
            root.Options.Add(o);

        var result = root.Parse(args);
        // Looks at the raw arguments before the parser's errors are considered, so asking for help
        // works even next to a mistyped option. Help also wins over --version when both are given.
        if (args.Any(a => a is "-h" or "--help" or "-?"))
        {
            result.Invoke(new InvocationConfiguration { Output = stdout, Error = stderr });
            return 0;
        }
        if (args.Contains("--version"))
        {
            stdout.WriteLine("Breachline " + Version);
            return 0;
        }
        // A value the parser refused cannot be read back; report those before anything asks for one.
        if (result.Errors.Count > 0) return Refuse(result.Errors.Select(e => e.Message), stderr);

        var problems = new List<string>();
        // These defaults survive only when --window is absent, as the null test below then skips
        // TryParseSize. A failed parse overwrites them, but it also adds a problem, so the values
        // never reach the options.
        int w = 1280, h = 720;
        var windowText = result.GetValue(window);
        if (windowText != null && !TryParseSize(windowText, out w, out h))
            problems.Add($"--window must look like 1280x720 (width {MinWidth} to {MaxWidth}, height {MinHeight} to {MaxHeight}), got '{windowText}'");
        // Null means either not given or bad, and a bad value has already added its problem. Zero
        // frames is accepted, while --levels starts at 1.
        var frameCount = ParseWhole("--frames", result.GetValue(frames), 0, int.MaxValue, problems);
        var levelCount = ParseWhole("--levels", result.GetValue(levels), 1, int.MaxValue, problems);
        var seedValue = ParseWhole("--seed", result.GetValue(seed), int.MinValue, int.MaxValue, problems) ?? 0;
        var rateText = result.GetValue(frameRate);
        var rate = HostOptions.DefaultFrameRate;
        // The range test is written as a negated match because "NaN" parses as a double and fails
        // every comparison; testing for below the minimum or above the maximum would let it
        // through. A failed parse sets rate to 0, which the added problem keeps out of the
        // options.
        if (rateText != null && (!double.TryParse(rateText, NumberStyles.Float, CultureInfo.InvariantCulture, out rate) || !(rate is >= MinFrameRate and <= MaxFrameRate)))
            problems.Add($"--frame-rate must be a number of frames a second from {MinFrameRate} to {MaxFrameRate}, got '{rateText}'");
        var qualityText = result.GetValue(quality);
        // Stays null when the option is absent, so later code can tell no choice from an explicit
        // one.
        GraphicsQuality? qualityValue = null;
        if (qualityText != null)
        {
            if (GraphicsQualityText.TryParse(qualityText, out var q)) qualityValue = q;
            else problems.Add($"--quality must be one of {string.Join(", ", GraphicsQualityText.Names)}, got '{qualityText}'");
        }
        if (result.GetValue(screenshot) != null && result.GetValue(headless))
            problems.Add("--screenshot needs a window; leave out --headless");
        // Tests frameCount rather than the text, since the picture is tied to a frame number that
        // must be known.
        if (result.GetValue(screenshot) != null && frameCount == null)
            problems.Add("--screenshot needs --frames N: the picture is taken after frame N");
        if (levelCount != null && !result.GetValue(autoplay))
            problems.Add("--levels counts the bot's levels; add --autoplay");

        if (result.GetValue(fixedStep) && result.GetValue(headless))
            problems.Add("--fixed-step is for a window; --headless always steps by a fixed frame");
        // Tests the text, not the number, because rate holds a default even when nothing was
        // given. An explicit --frame-rate equal to that default is thus refused in a plain window
        // too.
        if (rateText != null && !result.GetValue(fixedStep) && !result.GetValue(headless))
            problems.Add("--frame-rate sets the simulated frame of --headless or --fixed-step; a plain window steps by the measured frame time");

        if (problems.Count > 0) return Refuse(problems, stderr);

        // Reached only with an empty problem list, so the numbers below are within their ranges.
        // The data, content and screenshot paths are made absolute here, which ties them to the
        // folder the program was started in even if the working directory changes later.
        options = new HostOptions
        {
            Headless = result.GetValue(headless),
            Frames = frameCount,
            Seed = seedValue,
            FrameRate = rate,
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
            Quality = qualityValue,
            ValidateContent = result.GetValue(validate),
        };
        return 0;
    }

    /// <summary>
    /// Both ends are allowed. The error message takes its numbers from here, but the help text of
    /// --frame-rate spells out 10 to 1000 itself and has to be changed along with them.
    /// </summary>
    public const double MinFrameRate = 10, MaxFrameRate = 1000;
    public const int MinWidth = 320, MaxWidth = 7680, MinHeight = 240, MaxHeight = 4320;

    /// <summary>The build's version as the project file gives it.</summary>
    public static string Version =>
        typeof(CommandLine).Assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyInformationalVersionAttribute), false) is [System.Reflection.AssemblyInformationalVersionAttribute v, ..]
            ? v.InformationalVersion.Split('+')[0]
            : typeof(CommandLine).Assembly.GetName().Version?.ToString() ?? "unknown";

    /// <summary>One line per problem, pointing at --help: the whole usage would bury the line that matters.</summary>
    private static int Refuse(IEnumerable<string> problems, TextWriter stderr)
    {
        // Parser errors and the checks' own problems both come through here, for example "error:
        // --levels counts the bot's levels; add --autoplay (usage: Breachline --help)". Returning
        // the exit code lets Parse pass it straight on.
        foreach (var p in problems) stderr.WriteLine("error: " + p + " (usage: Breachline --help)");
        return UsageError;
    }

    /// <summary>A whole number in [min, max], or null when the option was not given; a bad value adds a problem.</summary>
    private static int? ParseWhole(string name, string? text, int min, int max, List<string> problems)
    {
        // Only a missing option is null; an empty text goes on to the parse, fails there and is
        // reported.
        if (text == null) return null;
        // Takes digits with an optional leading sign and nothing else, in any system language:
        // "+5" passes, while "1,000", "2.5" and " 5" do not. A number too large for an int, such
        // as 3000000000, fails the parse instead of wrapping round.
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value) && value >= min && value <= max)
            return value;
        // Words the range without printing an extreme int as a limit. For --levels 0 the line
        // reads "--levels must be a whole number, 1 or more (at most 2147483647), got '0'".
        var range = min == int.MinValue ? "a whole number" : max == int.MaxValue ? $"a whole number, {min} or more" : $"a whole number from {min} to {max}";
        problems.Add($"{name} must be {range} (at most {int.MaxValue}), got '{text}'");
        return null;
    }

    /// <summary>
    /// The sizes may be used only when this returns true: "1280xabc" returns false but leaves w at
    /// 1280, and "100x100" fills in both before failing the range test.
    /// </summary>
    private static bool TryParseSize(string text, out int w, out int h)
    {
        w = h = 0;
        // Lower-casing first lets 1280X720 pass as well. "1280" gives one part and "1280x720x2"
        // three, so both fail the count; an empty part, a sign or a space fails the digits-only
        // parse.
        var parts = text.ToLowerInvariant().Split('x');
        return parts.Length == 2
               && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out w)
               && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out h)
               && w is >= MinWidth and <= MaxWidth && h is >= MinHeight and <= MaxHeight;
    }
}
