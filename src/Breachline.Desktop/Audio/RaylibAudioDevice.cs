using Breachline.Platform.Audio;
using Breachline.Platform.Hosting;
using Raylib_cs;

namespace Breachline.Desktop.Audio;

/// <summary>
/// Sound through the native library's mixer. Each clip is kept once as an in-memory WAV file;
/// a voice plays it in one of two ways:
/// <list type="bullet">
/// <item>one-shots from the start play as a sound alias: the samples sit in the mixer already,
/// so a shot is heard with no streaming delay, and aliases share the clip's memory;</item>
/// <item>loops and plays from a position stream the clip as music, which loops without a gap
/// and can seek; these are refilled in <see cref="Update"/> every frame.</item>
/// </list>
/// The mixer's pan runs from 1 (left) to 0 (right) and it ignores a pitch of 0 or less, so both
/// are translated here: pitch 0 is played as silence.
/// </summary>
public sealed unsafe class RaylibAudioDevice : IAudioDevice
{
    private const float SilentPitch = 1e-3f;

    private sealed class ClipData
    {
        public Sound sound;
        public bool hasSound;
        /// <summary>The clip as a WAV file, pinned: music streams read it in place for as long as they live.</summary>
        public byte[] wav = [];
        public readonly List<Voice> voices = new();
    }

    private sealed class Voice
    {
        public int id;
        public ClipData clip = null!;
        public Sound alias;
        public bool hasAlias;
        public Music music;
        public bool hasMusic;
        public bool streaming;
        public bool paused;
        public float volume = 1f, pitch = 1f, pan;
    }

    private readonly Log _log;
    private readonly Dictionary<int, ClipData> _clips = new();
    private readonly Dictionary<int, Voice> _voices = new();
    private readonly List<Voice> _streaming = new();
    private int _next;
    private float _masterVolume = 1f;
    private bool _disposed;

    private RaylibAudioDevice(Log log)
    {
        _log = log;
    }

    /// <summary>
    /// Opens the default sound output. When none can be opened (no sound card, no native library)
    /// the game gets a <see cref="NullAudioDevice"/> and the log one line saying so.
    /// </summary>
    public static IAudioDevice Open(Log log)
    {
        ArgumentNullException.ThrowIfNull(log);
        try
        {
            Raylib.InitAudioDevice();
            if (Raylib.IsAudioDeviceReady())
            {
                var device = new RaylibAudioDevice(log);
                log.Info($"Audio: {device.Description}.");
                return device;
            }
            log.Warning("Audio: no audio device could be opened; the game runs silently.");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            log.Warning($"Audio: the native sound library could not be loaded ({e.Message}); the game runs silently.");
        }
        return new NullAudioDevice();
    }

    public bool IsAudible => !_disposed;
    public string Description => "default output device";

    public float MasterVolume
    {
        get => _masterVolume;
        set
        {
            _masterVolume = value >= 0f ? MathF.Min(value, 1f) : 0f;
            if (!_disposed) Raylib.SetMasterVolume(_masterVolume);
        }
    }

    public int LoadClip(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var data = new ClipData();
        var file = WavFile.Write(clip);
        data.wav = GC.AllocateUninitializedArray<byte>(file.Length, pinned: true);
        file.CopyTo(data.wav, 0);
        if (!_disposed && clip.samples > 0)
        {
            fixed (byte* ext = ".wav\0"u8)
            fixed (byte* bytes = data.wav)
            {
                var wave = Raylib.LoadWaveFromMemory((sbyte*)ext, bytes, data.wav.Length);
                if (Raylib.IsWaveValid(wave))
                {
                    data.sound = Raylib.LoadSoundFromWave(wave);
                    data.hasSound = Raylib.IsSoundValid(data.sound);
                    Raylib.UnloadWave(wave);
                }
            }
            if (!data.hasSound)
                _log.Warning($"Audio: clip '{clip.name}' could not be loaded into the mixer; it plays silently.");
        }
        var id = ++_next;
        _clips[id] = data;
        return id;
    }

    public void UnloadClip(int clip)
    {
        if (!_clips.Remove(clip, out var data)) return;
        for (var i = data.voices.Count - 1; i >= 0; i--) Close(data.voices[i]);
        if (data.hasSound) Raylib.UnloadSound(data.sound);
        data.hasSound = false;
    }

    public int OpenVoice(int clip)
    {
        var id = ++_next;
        if (!_clips.TryGetValue(clip, out var data)) return id;
        var v = new Voice { id = id, clip = data };
        data.voices.Add(v);
        _voices[id] = v;
        return id;
    }

    public void CloseVoice(int voice)
    {
        if (_voices.TryGetValue(voice, out var v)) Close(v);
    }

    public void Play(int voice, float startSeconds, bool loop)
    {
        if (_disposed || !_voices.TryGetValue(voice, out var v) || !v.clip.hasSound) return;
        Halt(v);
        v.paused = false;
        if (!loop && !(startSeconds > 0f))
        {
            if (!v.hasAlias)
            {
                v.alias = Raylib.LoadSoundAlias(v.clip.sound);
                v.hasAlias = true;
            }
            Apply(v);
            Raylib.PlaySound(v.alias);
            return;
        }

        if (!v.hasMusic)
        {
            fixed (byte* ext = ".wav\0"u8)
            fixed (byte* bytes = v.clip.wav)
                v.music = Raylib.LoadMusicStreamFromMemory((sbyte*)ext, bytes, v.clip.wav.Length);
            v.hasMusic = Raylib.IsMusicValid(v.music);
            if (!v.hasMusic) return;
        }
        v.music.Looping = loop;
        Apply(v);
        Raylib.PlayMusicStream(v.music);
        if (startSeconds > 0f)
        {
            var length = Raylib.GetMusicTimeLength(v.music);
            Raylib.SeekMusicStream(v.music, MathF.Min(startSeconds, MathF.Max(0f, length - 1e-3f)));
        }
        v.streaming = true;
        _streaming.Add(v);
    }

    public void Pause(int voice)
    {
        if (_disposed || !_voices.TryGetValue(voice, out var v)) return;
        v.paused = true;
        if (v.streaming) Raylib.PauseMusicStream(v.music);
        else if (v.hasAlias) Raylib.PauseSound(v.alias);
    }

    public void Resume(int voice)
    {
        if (_disposed || !_voices.TryGetValue(voice, out var v) || !v.paused) return;
        v.paused = false;
        if (v.streaming) Raylib.ResumeMusicStream(v.music);
        else if (v.hasAlias) Raylib.ResumeSound(v.alias);
    }

    public void Stop(int voice)
    {
        if (_disposed || !_voices.TryGetValue(voice, out var v)) return;
        Halt(v);
        v.paused = false;
    }

    public void SetMix(int voice, float volume, float pitch, float pan)
    {
        if (_disposed || !_voices.TryGetValue(voice, out var v)) return;
        v.volume = volume;
        v.pitch = pitch;
        v.pan = pan;
        Apply(v);
    }

    public void Update()
    {
        if (_disposed) return;
        for (var i = _streaming.Count - 1; i >= 0; i--)
        {
            var v = _streaming[i];
            if (v.paused) continue;
            Raylib.UpdateMusicStream(v.music);
            if (Raylib.IsMusicStreamPlaying(v.music)) continue;
            // Ran out (a stream that does not loop): no more refills.
            v.streaming = false;
            _streaming[i] = _streaming[^1];
            _streaming.RemoveAt(_streaming.Count - 1);
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        foreach (var id in _clips.Keys.ToArray()) UnloadClip(id);
        _voices.Clear();
        _streaming.Clear();
        Raylib.CloseAudioDevice();
        _disposed = true;
    }

    private static void Apply(Voice v)
    {
        var silent = !(v.pitch > SilentPitch);
        var volume = silent ? 0f : Math.Clamp(v.volume, 0f, 1f);
        var pitch = silent ? 1f : v.pitch;
        var pan = 0.5f - 0.5f * Math.Clamp(v.pan, -1f, 1f);
        if (v.hasAlias)
        {
            Raylib.SetSoundVolume(v.alias, volume);
            Raylib.SetSoundPitch(v.alias, pitch);
            Raylib.SetSoundPan(v.alias, pan);
        }
        if (v.hasMusic)
        {
            Raylib.SetMusicVolume(v.music, volume);
            Raylib.SetMusicPitch(v.music, pitch);
            Raylib.SetMusicPan(v.music, pan);
        }
    }

    /// <summary>Stops whichever way the voice is playing.</summary>
    private void Halt(Voice v)
    {
        if (v.hasAlias) Raylib.StopSound(v.alias);
        if (v.hasMusic) Raylib.StopMusicStream(v.music);
        if (v.streaming)
        {
            v.streaming = false;
            _streaming.Remove(v);
        }
    }

    private void Close(Voice v)
    {
        if (!_disposed)
        {
            Halt(v);
            if (v.hasAlias) Raylib.UnloadSoundAlias(v.alias);
            if (v.hasMusic) Raylib.UnloadMusicStream(v.music);
        }
        v.hasAlias = v.hasMusic = false;
        v.clip.voices.Remove(v);
        _voices.Remove(v.id);
    }
}
