using Breachline.Desktop.Rendering;
using Breachline.Game.ui;
using Breachline.Platform.Rendering;

namespace Breachline.Desktop.Hosting;

/// <summary>
/// Which renderer settings a window run draws with: the command line's quality for this run, else
/// the settings file's; a change made on the settings page during the run is followed. Automatic
/// quality is worked out from the frames of play; a run that must repeat draws it as high instead.
/// </summary>
public sealed class QualityChoice
{
    private readonly DisplaySettings? _display;
    private readonly bool _autoAllowed;
    private GraphicsQuality _stored;
    private AutoQuality? _auto;

    public QualityChoice(HostOptions options, DisplaySettings? display)
    {
        _display = display;
        _autoAllowed = options.AllowsAutoQuality;
        _stored = display?.Quality ?? GraphicsQuality.High;
        _quality = options.Quality ?? _stored;
    }

    private GraphicsQuality _quality;

    /// <summary>The quality in force (Auto stays Auto here; see <see cref="Current"/> for what it chose).</summary>
    public GraphicsQuality Quality
    {
        get
        {
            if (_display != null && _display.Quality != _stored)
            {
                _stored = _display.Quality;
                _quality = _stored;
            }
            return _quality;
        }
    }

    /// <summary>The settings to draw the next frame with.</summary>
    public RenderSettings Current
    {
        get
        {
            var quality = Quality;
            if (quality != GraphicsQuality.Auto || !_autoAllowed) return RenderSettings.For(quality);
            _auto ??= new AutoQuality();
            return _auto.Settings;
        }
    }

    /// <summary>One frame of play took <paramref name="frameMs"/>; automatic quality learns from it.</summary>
    public void Played(double frameMs)
    {
        if (Quality == GraphicsQuality.Auto && _autoAllowed) (_auto ??= new AutoQuality()).Update(frameMs);
    }
}
