using Breachline.Platform.Rendering;

namespace Breachline.Desktop.Hosting;

/// <summary>What the command line asked for.</summary>
public sealed record HostOptions
{
    public bool Headless { get; init; }
    public int? Frames { get; init; }
    public int Seed { get; init; }
    public const double DefaultFrameRate = 60;
    /// <summary>Frames a second of a headless or fixed-step run; each such frame is 1 / FrameRate seconds long.</summary>
    public double FrameRate { get; init; } = DefaultFrameRate;
    public float FrameDelta => (float)(1.0 / FrameRate);
    public string? StatsFile { get; init; }
    public required string DataDir { get; init; }
    public string? ContentDir { get; init; }
    public string? Scene { get; init; }
    public string? Screenshot { get; init; }
    public int WindowWidth { get; init; } = 1280;
    public int WindowHeight { get; init; } = 720;
    public bool Play { get; init; }
    public bool Autoplay { get; init; }
    public int? Levels { get; init; }
    /// <summary>A window run steps like a headless one: one fixed frame (1 / FrameRate) at a time and counted load slices.</summary>
    public bool FixedStep { get; init; }
    /// <summary>The graphics quality asked for on the command line; null leaves it to the settings file.</summary>
    public GraphicsQuality? Quality { get; init; }
    /// <summary>Automatic quality follows the machine's speed, so a run that must repeat (fixed step, a screenshot) keeps to high.</summary>
    public bool AllowsAutoQuality => !FixedStep && Screenshot == null;
    public bool ValidateContent { get; init; }

    public static string DefaultDataDir()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var baseDir = !string.IsNullOrEmpty(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(baseDir, "breachline");
    }
}
