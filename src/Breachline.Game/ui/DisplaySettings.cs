using Breachline.Platform.Hosting;
using Breachline.Platform.Storage;

namespace Breachline.Game.ui;

/// <summary>
/// Desktop-only settings kept in their own small file beside the progress record, so the record's
/// format stays as it is. The window host reads <see cref="Fullscreen"/> at start and applies each
/// change; the settings page writes it. A missing or unreadable file means windowed.
/// </summary>
public sealed class DisplaySettings
{
    public const string FileName = "display.json";
    public const string FullscreenKey = "fullscreen";

    private readonly KeyValueStore _store;
    private bool _fullscreen;

    public DisplaySettings(string dataFolder, Log log)
    {
        _store = new KeyValueStore(dataFolder, log, FileName);
        _fullscreen = _store.GetInt(FullscreenKey, 0) != 0;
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
}
