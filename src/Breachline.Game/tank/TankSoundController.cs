using Breachline.Game.flow;
using Breachline.Platform.Audio;
using Breachline.Platform.Objects;

namespace Breachline.Game.tank;

/// <summary>
/// Sits next to each of the tank's audio sources and switches it with the sound setting and the
/// pause. Switching the sound on enables the source even while paused: the setting is the player's
/// own word and wins over the pause. Without a game binder (a bare test world) nothing switches.
/// </summary>
public sealed class TankSoundController : Component
{
    private AudioSource? _source;
    private SharedVariable<bool>? _isSoundOn;
    private SharedVariable<bool>? _isPause;
    private Action<bool>? _onSoundChange;
    private Action<bool>? _onPauseChange;

    /// <summary>The source this switches.</summary>
    public AudioSource? Source => _source;

    /// <summary>Takes the source and starts following the sound setting and the pause.</summary>
    public void Init(AudioSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        StopListening();
        _source = source;
        var binder = GlobalBinder.Instance;
        _isSoundOn = binder?.isSoundOn;
        _isPause = binder?.isPause;
        _onSoundChange ??= OnSoundChange;
        _onPauseChange ??= OnPauseChange;
        _isSoundOn?.Changed.Register(_onSoundChange);
        _isPause?.Changed.Register(_onPauseChange);
    }

    private void OnSoundChange(bool on)
    {
        if (_source != null && !_source.IsDestroyed) _source.Enabled = on;
    }

    private void OnPauseChange(bool paused)
    {
        if (_source != null && !_source.IsDestroyed) _source.Enabled = (_isSoundOn?.Value ?? true) && !paused;
    }

    protected override void OnDestroyed() => StopListening();

    private void StopListening()
    {
        if (_onSoundChange != null) _isSoundOn?.Changed.Unregister(_onSoundChange);
        if (_onPauseChange != null) _isPause?.Changed.Unregister(_onPauseChange);
        _isSoundOn = null;
        _isPause = null;
    }
}
