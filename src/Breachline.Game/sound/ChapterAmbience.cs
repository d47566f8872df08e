using Breachline.Game.flow;
using Breachline.Platform.Objects;

namespace Breachline.Game.sound;

/// <summary>
/// A chapter's ambient loop (wind, water), played through the sound manager while the chapter's scene
/// is loaded. It follows the sound setting: switched on mid-level, the loop starts again.
/// </summary>
public sealed class ChapterAmbience : Component
{
    /// <summary>The sound item's name under the sound folder; the item's template should loop.</summary>
    public string soundKey = "";

    private SharedVariable<bool>? _isSoundOn;
    private Action<bool>? _onSetting;

    protected override void OnFirstFrame()
    {
        _isSoundOn = GlobalBinder.Instance?.isSoundOn;
        _onSetting = OnSetting;
        _isSoundOn?.Changed.Register(_onSetting);
        Play();
    }

    protected override void OnDestroyed()
    {
        if (_onSetting != null) _isSoundOn?.Changed.Unregister(_onSetting);
        if (soundKey.Length > 0) SoundManager.Kill(soundKey);
    }

    private void OnSetting(bool on)
    {
        if (on) Play();
        else if (soundKey.Length > 0) SoundManager.Kill(soundKey);
    }

    private void Play()
    {
        if (soundKey.Length == 0 || SoundManager.GetSound(soundKey) != null) return;
        SoundManager.PlaySoundEffect(soundKey);
    }

    /// <summary>Whether the loop sounds now.</summary>
    public bool IsPlaying => soundKey.Length > 0 && SoundManager.GetSound(soundKey) != null;
}
