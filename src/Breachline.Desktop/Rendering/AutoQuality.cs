namespace Breachline.Desktop.Rendering;

/// <summary>
/// The automatic graphics quality: from the frame times of play it steps the renderer's settings
/// down when frames run past the 60 Hz budget (the shadow map's resolution first, then the scale the
/// world is drawn at) and back up once there has long been room to spare. It judges whole windows
/// of frames, not single ones, and waits after each change, so one slow frame or a short stall
/// never flips it back and forth. A step that did not make frames faster is taken back and not
/// tried again: on software GL drawing the world smaller costs more than it saves.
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
    /// <summary>A step down must take at least this share off the frame time to be kept.</summary>
    private const double NeededGain = 0.05;

    /// <summary>From the best picture down; each step is meant to cost less than the one before it.</summary>
    public static readonly RenderSettings[] Steps =
    [
        RenderSettings.High,
        RenderSettings.High with { shadowMapSize = 768 },
        RenderSettings.High with { shadowMapSize = 512, shadowTaps = 1, trilinear = false },
        RenderSettings.High with { shadowMapSize = 512, shadowTaps = 1, trilinear = false, renderScale = 0.8f },
        RenderSettings.High with { shadowMapSize = 512, shadowTaps = 1, trilinear = false, renderScale = 0.65f },
    ];

    private readonly double[] _window = new double[Window];
    private int _count;
    private int _calm;
    private int _windowsToRise = CalmWindowsToRise;
    private int _floor = Steps.Length - 1;
    /// <summary>The 90th percentile just before the last step down, until the window after it has been judged.</summary>
    private double? _beforeStep;

    /// <summary>Index into <see cref="Steps"/> of the settings in use.</summary>
    public int Step { get; private set; }

    /// <summary>The lowest step still worth taking on this machine.</summary>
    public int Floor => _floor;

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
        if (_beforeStep is { } before)
        {
            _beforeStep = null;
            if (p90 > before * (1 - NeededGain))
            {
                // That step bought nothing here: back to the one before it, and no lower from now on.
                Step--;
                _floor = Step;
                return Settings;
            }
        }
        if (p90 > BudgetMs && Step < _floor)
        {
            _beforeStep = p90;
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
