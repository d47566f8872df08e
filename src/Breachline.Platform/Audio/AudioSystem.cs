using System.Numerics;
using Breachline.Platform.Hosting;

namespace Breachline.Platform.Audio;

/// <summary>
/// The engine's sound: advances every enabled <see cref="AudioSource"/>'s clock, works out what
/// the <see cref="AudioListener"/> hears (distance fade, stereo pan, Doppler shift) and keeps the
/// <see cref="IAudioDevice"/>'s voices in step. Runs at the end of the frame, after the camera
/// rig has placed the listener and gameplay has set this frame's volumes and pitches.
/// <para>
/// A source's clock advances by the real time that passed since the last end of frame, but only
/// if the device was playing that source all along: a source started, moved or resumed during a
/// frame starts counting at that frame's end, exactly when the device starts it.
/// </para>
/// Add it when the engine is created: <c>engine.AddModule(new AudioSystem(device))</c>.
/// </summary>
public sealed class AudioSystem : EngineModule
{
    public const float SpeedOfSound = 343f;
    /// <summary>The Doppler shift never goes beyond an octave either way, so a teleport cannot screech.</summary>
    public const float MaxDopplerShift = 2f;

    // Room for a busy fight's voices from the start, so that a new one joining never grows the list in play.
    private readonly List<AudioSource> _sources = new(256);
    private readonly List<AudioListener> _listeners = new();
    private readonly Dictionary<AudioClip, int> _clips = new(128);
    private AudioListener? _lastListener;
    private Vector3 _listenerPosition;
    private Quaternion _listenerRotation = Quaternion.Identity;
    private Vector3 _listenerVelocity;
    private bool _hasListenerPose;

    /// <param name="device">Where the sound goes; null for silence.</param>
    public AudioSystem(IAudioDevice? device = null)
    {
        Device = device ?? new NullAudioDevice();
    }

    public IAudioDevice Device { get; }

    /// <summary>Late, so that it sees the frame's final listener pose and source settings.</summary>
    public override int Order => 1000;

    /// <summary>Volume of everything, in [0, 1].</summary>
    public float masterVolume
    {
        get => Device.MasterVolume;
        set => Device.MasterVolume = value >= 0f ? MathF.Min(value, 1f) : 0f;
    }

    /// <summary>The listener that is listening, or null.</summary>
    public AudioListener? listener => _listeners.Count > 0 ? _listeners[^1] : null;
    public Vector3 ListenerPosition => _listenerPosition;
    public Quaternion ListenerRotation => _listenerRotation;

    /// <summary>Enabled sources, playing or not.</summary>
    public int SourceCount => _sources.Count;

    /// <summary>Loads a clip into the device ahead of its first play, so the first shot does not hitch.</summary>
    public void Preload(AudioClip clip) => ClipHandle(clip);

    /// <summary>Frees a clip's device copy; sources playing it stop.</summary>
    public void Unload(AudioClip clip)
    {
        if (!_clips.Remove(clip, out var handle)) return;
        foreach (var s in _sources)
        {
            if (!ReferenceEquals(s.voiceClip, clip)) continue;
            s.Stop();
            CloseVoice(s);
        }
        Device.UnloadClip(handle);
    }

    // ---- sources and listeners (called by the components) ----
    internal void Register(AudioSource s)
    {
        if (s.systemIndex >= 0) return;
        s.systemIndex = _sources.Count;
        s.hasLastPosition = false;
        _sources.Add(s);
    }

    internal void Unregister(AudioSource s)
    {
        if (s.systemIndex < 0) return;
        Sync(s, Engine.IsApplicationPaused);
        var last = _sources[^1];
        _sources[s.systemIndex] = last;
        last.systemIndex = s.systemIndex;
        _sources.RemoveAt(_sources.Count - 1);
        s.systemIndex = -1;
    }

    internal void Release(AudioSource s)
    {
        Unregister(s);
        CloseVoice(s);
    }

    internal void AddListener(AudioListener l)
    {
        _listeners.Remove(l);
        _listeners.Add(l);
    }

    internal void RemoveListener(AudioListener l) => _listeners.Remove(l);

    // ---- the frame ----
    protected internal override void OnEndOfFrame()
    {
        var dt = Engine.Time.unscaledDeltaTime;
        var appPaused = Engine.IsApplicationPaused;
        UpdateListener(dt);
        for (var i = 0; i < _sources.Count; i++)
        {
            var s = _sources[i];
            if (s.state == AudioPlayState.Stopped && s.deviceState == AudioPlayState.Stopped)
            {
                // Idle: nothing to hear, and no stale position to make a Doppler spike on the next start.
                s.hasLastPosition = false;
                continue;
            }
            Advance(s, dt);
            Mix(s, dt);
            Sync(s, appPaused);
        }
        Device.Update();
    }

    protected internal override void OnApplicationPause(bool paused)
    {
        // Now, not at the next frame's end: a minimised window may not step frames at all.
        for (var i = 0; i < _sources.Count; i++) Sync(_sources[i], paused);
    }

    protected internal override void OnShutdown()
    {
        for (var i = _sources.Count - 1; i >= 0; i--) Release(_sources[i]);
        foreach (var handle in _clips.Values) Device.UnloadClip(handle);
        _clips.Clear();
        Device.Dispose();
    }

    private void UpdateListener(float dt)
    {
        var l = listener;
        if (l == null)
        {
            _listenerVelocity = Vector3.Zero;
            return;
        }
        var p = l.Transform.Position;
        _listenerVelocity = _hasListenerPose && ReferenceEquals(l, _lastListener) && dt > 0f ? (p - _listenerPosition) / dt : Vector3.Zero;
        _listenerPosition = p;
        _listenerRotation = l.Transform.Rotation;
        _lastListener = l;
        _hasListenerPose = true;
    }

    private static void Advance(AudioSource s, float dt)
    {
        // Only what the device really played since the last frame's end counts.
        if (s.deviceState != AudioPlayState.Playing || s.deviceSerial != s.playSerial || s.state == AudioPlayState.Stopped) return;
        var clip = s.clip;
        if (clip == null) return;
        s.position += dt * (double)Pitch(s.pitch);
        var length = (double)clip.length;
        if (s.position < length) return;
        if (s.loop && length > 0)
        {
            s.position %= length;
            return;
        }
        // Ended on its own: the device's voice runs out by itself, so it is not stopped (that could
        // clip the last few milliseconds if the two clocks disagree slightly).
        s.state = AudioPlayState.Stopped;
        s.position = 0;
        s.deviceState = AudioPlayState.Stopped;
    }

    private void Mix(AudioSource s, float dt)
    {
        var volume = s.mute ? 0f : Clamp01(s.volume);
        var blend = Clamp01(s.spatialBlend);
        var pan = 0f;
        var doppler = 1f;
        if (blend > 0f)
        {
            var p = s.Transform.Position;
            var rel = p - _listenerPosition;
            var d = rel.Length();
            volume *= 1f - blend + blend * Attenuation(s.rolloffMode, d, s.minDistance, s.maxDistance);
            if (d > 1e-4f)
            {
                var dir = rel / d;
                pan = blend * Math.Clamp(Vector3.Transform(dir, Quaternion.Conjugate(_listenerRotation)).X, -1f, 1f);
                var level = blend * (s.dopplerLevel >= 0f ? MathF.Min(s.dopplerLevel, 5f) : 0f);
                if (level > 0f && s.hasLastPosition && dt > 0f)
                {
                    // Speeds along the line between the two: the source moving away lowers the
                    // pitch, the listener moving towards the source raises it.
                    const float cap = SpeedOfSound * 0.5f;
                    var away = Math.Clamp(level * Vector3.Dot((p - s.lastPosition) / dt, dir), -cap, cap);
                    var towards = Math.Clamp(level * Vector3.Dot(_listenerVelocity, dir), -cap, cap);
                    doppler = Math.Clamp((SpeedOfSound + towards) / (SpeedOfSound + away), 1f / MaxDopplerShift, MaxDopplerShift);
                }
            }
            s.lastPosition = p;
            s.hasLastPosition = true;
        }
        s.effectiveVolume = volume;
        s.pan = pan;
        s.effectivePitch = Pitch(s.pitch) * doppler;
    }

    /// <summary>Brings the device's voice in line with the source.</summary>
    private void Sync(AudioSource s, bool appPaused)
    {
        if (s.state == AudioPlayState.Stopped || s.clip == null)
        {
            if (s.deviceState != AudioPlayState.Stopped) Device.Stop(s.voice);
            s.deviceState = AudioPlayState.Stopped;
            return;
        }

        var run = s.state == AudioPlayState.Playing && !appPaused;
        if (!ReferenceEquals(s.voiceClip, s.clip))
        {
            CloseVoice(s);
            s.voice = Device.OpenVoice(ClipHandle(s.clip));
            s.voiceClip = s.clip;
        }
        PushMix(s);

        if (s.deviceSerial != s.playSerial || s.deviceLoop != s.loop)
        {
            // The device's play is stale (a restart, a seek, looping switched): start it afresh
            // from the model's position, or drop it until the source runs again.
            if (run)
            {
                Device.Play(s.voice, (float)s.position, s.loop);
                s.deviceSerial = s.playSerial;
                s.deviceLoop = s.loop;
                s.deviceState = AudioPlayState.Playing;
            }
            else if (s.deviceState != AudioPlayState.Stopped)
            {
                Device.Stop(s.voice);
                s.deviceState = AudioPlayState.Stopped;
            }
            return;
        }

        switch (s.deviceState)
        {
            case AudioPlayState.Playing when !run:
                Device.Pause(s.voice);
                s.deviceState = AudioPlayState.Paused;
                break;
            case AudioPlayState.Paused when run:
                Device.Resume(s.voice);
                s.deviceState = AudioPlayState.Playing;
                break;
            case AudioPlayState.Stopped when run:
                Device.Play(s.voice, (float)s.position, s.loop);
                s.deviceState = AudioPlayState.Playing;
                break;
        }
    }

    private void PushMix(AudioSource s)
    {
        var v = s.effectiveVolume;
        var p = s.effectivePitch;
        var pan = s.pan;
        if (MathF.Abs(v - s.sentVolume) < 1e-4f && MathF.Abs(p - s.sentPitch) < 1e-4f && MathF.Abs(pan - s.sentPan) < 1e-4f) return;
        Device.SetMix(s.voice, v, p, pan);
        s.sentVolume = v;
        s.sentPitch = p;
        s.sentPan = pan;
    }

    private void CloseVoice(AudioSource s)
    {
        if (s.voice != 0)
        {
            Device.CloseVoice(s.voice);
            s.voice = 0;
        }
        s.voiceClip = null;
        s.deviceState = AudioPlayState.Stopped;
        s.deviceSerial = s.playSerial - 1;
        s.sentVolume = -1f;
    }

    private int ClipHandle(AudioClip clip)
    {
        if (!_clips.TryGetValue(clip, out var handle))
        {
            handle = Device.LoadClip(clip);
            _clips[clip] = handle;
        }
        return handle;
    }

    /// <summary>
    /// How loud a spatial source is at <paramref name="distance"/> from the listener, in [0, 1];
    /// see <see cref="AudioRolloffMode"/> for the curves and <see cref="AudioSource"/> for the
    /// treatment of odd distances.
    /// </summary>
    public static float Attenuation(AudioRolloffMode mode, float distance, float minDistance, float maxDistance)
    {
        var min = minDistance >= 0.01f ? minDistance : 0.01f;
        var max = maxDistance >= min ? maxDistance : min;
        if (!(distance > min)) return 1f;
        if (mode == AudioRolloffMode.Linear)
            return distance >= max ? 0f : 1f - (distance - min) / (max - min);
        return min / MathF.Min(distance, max);
    }

    private static float Clamp01(float v) => v >= 0f ? MathF.Min(v, 1f) : 0f;
    private static float Pitch(float v) => v >= 0f ? MathF.Min(v, AudioSource.MaxPitch) : 0f;
}
