namespace Breachline.Desktop.Rendering;

/// <summary>
/// The automatic graphics quality: from the frame times of play it steps the renderer's settings
/// down when frames run past the 60 Hz budget (the shadow map's resolution first, then the scale the
/// world is drawn at) and back up once there has long been room to spare. It judges whole windows
/// of frames, not single ones, and waits after each change, so one slow frame or a short stall
/// never flips it back and forth.
/// </summary>
public sealed class AutoQuality
{
    /// <summary>Frames judged together.</summary>
    public const int Window = 60;
    /// <summary>The frame time to hold: 60 frames a second.</summary>
    public const double BudgetMs = 1000.0 / 60.0;
    /// <summary>Windows in a row well under budget before the first step up; every step down doubles it, so a machine at the edge settles.</summary>
    public const int CalmWindowsToRise = 5;
    private const int MaxCalmWindows = 80;

    /// <summary>From the best picture down; each step costs less than the one before it.</summary>
    public static readonly RenderSettings[] Steps =
    [
        RenderSettings.High,
        RenderSettings.High with { shadowMapSize = 1024 },
        RenderSettings.High with { shadowMapSize = 512, shadowTaps = 1 },
        RenderSettings.High with { shadowMapSize = 512, shadowTaps = 1, renderScale = 0.8f },
        RenderSettings.High with { shadowMapSize = 512, shadowTaps = 1, renderScale = 0.65f },
    ];

    private readonly double[] _window = new double[Window];
    private int _count;
    private int _calm;
    private int _windowsToRise = CalmWindowsToRise;

    /// <summary>Index into <see cref="Steps"/> of the settings in use.</summary>
    public int Step { get; private set; }

    public RenderSettings Settings => Steps[Step];

    /// <summary>Takes one frame of play's time and returns the settings to draw the next frame with.</summary>
    public RenderSettings Update(double frameMs)
    {
        _window[_count++] = frameMs;
        if (_count < Window) return Settings;
        _count = 0;
        // The 90th percentile: the budget is for nearly every frame, not the average one.
        Array.Sort(_window);
        var p90 = _window[Window * 9 / 10];
        if (p90 > BudgetMs && Step < Steps.Length - 1)
        {
            Step++;
            _calm = 0;
            _windowsToRise = Math.Min(MaxCalmWindows, _windowsToRise * 2);
        }
        else if (p90 < BudgetMs * 0.6 && Step > 0)
        {
            if (++_calm >= _windowsToRise)
            {
                Step--;
                _calm = 0;
            }
        }
        else _calm = 0;
        return Settings;
    }
}
