using System.Numerics;
using Breachline.Platform.Hosting;
using Breachline.Platform.Objects;

namespace Breachline.Platform.Audio;

/// <summary>
/// Plays an <see cref="AudioClip"/> from its object's position. Needs the engine's
/// <see cref="AudioSystem"/> module, which advances every source once per frame (at the end of
/// the frame) and hands the result to the audio device.
/// <para>
/// Clock. A source keeps its own play position, advanced in real (unscaled) time multiplied by
/// its <see cref="pitch"/>: the game's time scale does not slow sound down; a game that wants slow
/// motion audio lowers the pitch. <see cref="isPlaying"/> stays true until that clock passes the
/// end of the clip, whether or not a sound card is there. While the application is paused the
/// clock holds and the source still counts as playing. The Doppler shift is heard but not
/// counted: a passing source may end a few milliseconds early or late against the speakers.
/// </para>
/// <para>
/// Defined values. Volume and spatial blend are clamped to [0, 1] and pitch to [0, 3] when used;
/// NaN counts as 0. Pitch 0 (or below) silences the source and holds its clock. A minimum distance
/// below 0.01 counts as 0.01, a maximum distance below the minimum as the minimum.
/// </para>
/// Disabling the source (or its object) stops it; with <see cref="playOnEnable"/> it starts again
/// from the beginning when enabled.
/// </summary>
public sealed class AudioSource : Component
{
    public const float MaxPitch = 3f;

    public bool loop;
    /// <summary>Loudness in [0, 1].</summary>
    public float volume = 1f;
    /// <summary>Playback rate: 2 plays an octave higher and twice as fast.</summary>
    public float pitch = 1f;
    public bool mute;
    /// <summary>Start playing each time the source becomes enabled.</summary>
    public bool playOnEnable = true;
    /// <summary>0 = heard the same everywhere (2D), 1 = fully placed in the world (3D); values between mix the two.</summary>
    public float spatialBlend;
    /// <summary>Within this distance of the listener a spatial source is at full volume.</summary>
    public float minDistance = 1f;
    /// <summary>Where a spatial source stops fading (logarithmic) or falls silent (linear).</summary>
    public float maxDistance = 500f;
    public AudioRolloffMode rolloffMode = AudioRolloffMode.Logarithmic;
    /// <summary>How strongly relative motion shifts the pitch; 0 turns the Doppler effect off.</summary>
    public float dopplerLevel = 1f;

    private AudioClip? _clip;
    private AudioSystem? _system;

    // ---- state shared with the audio system (it owns everything below this line) ----
    internal AudioPlayState state;
    /// <summary>Seconds into the clip.</summary>
    internal double position;
    /// <summary>Bumped by every start or seek, so the system knows the device's play is stale.</summary>
    internal int playSerial;
    internal int systemIndex = -1;
    internal int voice;
    internal AudioClip? voiceClip;
    internal int deviceSerial;
    internal bool deviceLoop;
    internal AudioPlayState deviceState;
    internal float sentVolume = -1f, sentPitch = -1f, sentPan = -2f;
    internal Vector3 lastPosition;
    internal bool hasLastPosition;

    /// <summary>The clip to play. Changing it stops the source.</summary>
    public AudioClip? clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(value, _clip)) return;
            _clip = value;
            Stop();
        }
    }

    /// <summary>True from <see cref="Play"/> until the clip ends, <see cref="Stop"/> or <see cref="Pause"/>.</summary>
    public bool isPlaying => state == AudioPlayState.Playing;

    public bool isPaused => state == AudioPlayState.Paused;

    /// <summary>
    /// Play position in seconds, as of the end of the last frame. Setting it moves a playing or
    /// paused source (clamped to the clip); a stopped source always starts from 0.
    /// </summary>
    public float time
    {
        get => (float)position;
        set
        {
            if (state == AudioPlayState.Stopped || _clip == null) return;
            position = float.IsFinite(value) ? Math.Clamp(value, 0f, _clip.length) : 0.0;
            playSerial++;
        }
    }

    /// <summary>Volume as heard, after mute, distance and the spatial blend (computed each frame).</summary>
    public float effectiveVolume { get; internal set; }
    /// <summary>Stereo position as heard, in [-1 (left), 1 (right)].</summary>
    public float pan { get; internal set; }
    /// <summary>Playback rate sent to the device: pitch times the Doppler shift.</summary>
    public float effectivePitch { get; internal set; } = 1f;

    /// <summary>Starts the clip from the beginning (again, if it was playing). Ignored without a
    /// clip, on a disabled source, or when the engine has no <see cref="AudioSystem"/>.</summary>
    public void Play()
    {
        if (_clip == null || systemIndex < 0) return;
        state = AudioPlayState.Playing;
        position = 0;
        playSerial++;
    }

    /// <summary>Stops and rewinds.</summary>
    public void Stop()
    {
        state = AudioPlayState.Stopped;
        position = 0;
    }

    /// <summary>Holds the play position; <see cref="isPlaying"/> reads false until <see cref="UnPause"/>.</summary>
    public void Pause()
    {
        if (state == AudioPlayState.Playing) state = AudioPlayState.Paused;
    }

    public void UnPause()
    {
        if (state == AudioPlayState.Paused) state = AudioPlayState.Playing;
    }

    protected internal override void OnEnable()
    {
        _system = Engine.GetModule<AudioSystem>();
        if (_system == null)
        {
            Engine.Log.Once("audio:no-system", LogLevel.Error,
                $"AudioSource on '{Name}': the engine has no AudioSystem module, so nothing will play. Add one when the engine is created.");
            return;
        }
        _system.Register(this);
        if (playOnEnable) Play();
    }

    protected internal override void OnDisable()
    {
        Stop();
        _system?.Unregister(this);
    }

    protected internal override void OnDestroyed()
    {
        _system?.Release(this);
        _system = null;
    }
}
