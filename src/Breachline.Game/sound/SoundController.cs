using Breachline.Platform.Audio;
using Breachline.Platform.Objects;
using Breachline.Platform.Scenes;
using Breachline.Platform.Timing;

namespace Breachline.Game.sound;

/// <summary>
/// One playing sound, made from a variant template, that ends by itself once its source stops or its
/// volume reaches 0: its manager puts it away for the next play of the variant (one made by other
/// means is destroyed). Volume fades run in game time, so they halt while the game is paused.
/// </summary>
public sealed class SoundController : Component
{
    public AudioSource? source;
    /// <summary>The clip the source is given on creation, when the template takes it from a recipe.</summary>
    public SynthClip? clip;
    /// <summary>The key the sound was played under.</summary>
    public string key = "";

    private bool _isRun;
    private Action<SoundController>? _onFinished;
    private float _volumeValue;
    private float _volumeTarget;
    private float _fadeSpeed = 1f;
    private float _defaultPitch;
    private float _defaultVolume;
    private SoundManager? _manager;

    /// <summary>The variant this was made from, when a manager keeps it for reuse.</summary>
    internal ObjectTemplate? Template { get; private set; }

    public bool IsRunning => _isRun;

    protected override void OnCreate()
    {
        source ??= GetComponent<AudioSource>();
        if (source != null && clip != null) source.clip = clip.Clip;
        if (source != null) _defaultVolume = source.volume;
    }

    internal void KeepFor(SoundManager manager, ObjectTemplate template)
    {
        _manager = manager;
        Template = template;
    }

    public void Play(string key, Action<SoundController>? onFinished, float randomPitchRange)
    {
        this.key = key;
        _onFinished = onFinished;
        if (source == null)
        {
            // Nothing to hear: finish on the next frame like a sound that ended at once.
            _isRun = true;
            return;
        }
        _defaultPitch = source.pitch;
        // A reused sound may have been faded or silenced last time.
        source.volume = _defaultVolume;
        _fadeSpeed = 1f;
        var range = float.IsFinite(randomPitchRange) ? MathF.Abs(randomPitchRange) : 0f;
        if (range > 0f) source.pitch += RandomStreams.Range(Engine.Random.Cosmetic, -range, range);
        source.Play();
        _volumeValue = _volumeTarget = source.volume;
        _isRun = true;
    }

    /// <summary>Fades out, then finishes.</summary>
    public void Stop() => _volumeTarget = 0f;

    /// <summary>Silences at once; the sound finishes on the next frame.</summary>
    public void Kill()
    {
        if (source != null) source.volume = 0f;
    }

    /// <summary>Fades to <paramref name="volumeLevelPercent"/> × the volume the sound started at.</summary>
    public void SetVolumeLevel(float volumeLevelPercent, float fadeSpeed)
    {
        _volumeTarget = _volumeValue * (float.IsFinite(volumeLevelPercent) ? Math.Max(0f, volumeLevelPercent) : 0f);
        // A fade that could never move would hold the sound forever; a bad speed means the default.
        _fadeSpeed = float.IsFinite(fadeSpeed) && fadeSpeed > 0f ? fadeSpeed : 1f;
    }

    public float GetCurrentTime() => source?.time ?? 0f;

    protected override void OnFrame()
    {
        if (!_isRun) return;
        if (source == null || !source.isPlaying || !(source.volume > 0f))
        {
            Finish();
            if (_manager != null && Template != null) _manager.PutAway(this);
            else Destroy(GameObject);
            return;
        }
        var volume = source.volume;
        if (volume == _volumeTarget) return;
        var step = Time.deltaTime * _fadeSpeed;
        source.volume = MathF.Abs(_volumeTarget - volume) <= step ? _volumeTarget : volume + MathF.Sign(_volumeTarget - volume) * step;
    }

    protected override void OnDestroyed()
    {
        // Destroyed from outside (the sound parent going away): still leave the list of playing sounds.
        if (_isRun) Finish();
    }

    private void Finish()
    {
        _isRun = false;
        var done = _onFinished;
        _onFinished = null;
        if (source != null) source.pitch = _defaultPitch;
        done?.Invoke(this);
    }
}
