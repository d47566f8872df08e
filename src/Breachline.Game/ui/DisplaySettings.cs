using Breachline.Platform.Hosting;
using Breachline.Platform.Rendering;
using Breachline.Platform.Storage;

namespace Breachline.Game.ui;

/// <summary>
/// Desktop-only settings kept in their own small file beside the progress record, so the record's
/// format stays as it is. The window host reads <see cref="Fullscreen"/> and <see cref="Quality"/>
/// at start and applies each change; the settings page writes them. A missing or unreadable file
/// means windowed at high quality.
/// </summary>
public sealed class DisplaySettings
{
    public const string FileName = "display.json";
    public const string FullscreenKey = "fullscreen";
    public const string QualityKey = "quality";

    private readonly KeyValueStore _store;
    private bool _fullscreen;
    private GraphicsQuality _quality;

    public DisplaySettings(string dataFolder, Log log)
    {
        _store = new KeyValueStore(dataFolder, log, FileName);
        _fullscreen = _store.GetInt(FullscreenKey, 0) != 0;
        _quality = GraphicsQualityText.TryParse(_store.GetString(QualityKey, ""), out var q) ? q : GraphicsQuality.High;
    }

    public event Action<bool>? Changed;

    public bool Fullscreen
    {
        get => _fullscreen;
        set
        {
            if (value == _fullscreen) return;
            _fullscreen = value;
            _store.SetInt(FullscreenKey, value ? 1 : 0);
            _store.Save();
            Changed?.Invoke(value);
        }
    }

    /// <summary>The graphics quality the player chose; a value the file does not know reads as high.</summary>
    public GraphicsQuality Quality
    {
        get => _quality;
        set
        {
            if (value == _quality || !Enum.IsDefined(value)) return;
            _quality = value;
            _store.SetString(QualityKey, GraphicsQualityText.Name(value));
            _store.Save();
        }
    }
}
