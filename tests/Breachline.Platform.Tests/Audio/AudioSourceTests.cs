/*
 * Checks audio sources from two sides: their own state, such as isPlaying, time and pan, and the
 * commands that reach a RecordingAudioDevice. The constructor installs the audio system and a
 * listener before any source exists; Source then adds a speaker, and the tests change it, step
 * frames and read the results. Reading the log with Take also empties it, so an assertion covers
 * only what came since the last Take. Timing is counted in frames of TestEngine.Dt, sixty to the
 * second.
 */
using System.Numerics;
using Breachline.Platform.Audio;
using Breachline.Platform.Objects;

namespace Breachline.Platform.Tests.Audio;

public class AudioSourceTests
{
    private const float Dt = TestEngine.Dt;

    private readonly TestEngine _t = new();
    private readonly RecordingAudioDevice _device = new();
    private readonly AudioSystem _audio;
    private readonly GameObject _ears;

    // One second at the lowest rate a clip allows: small, and an exact length.
    private static readonly AudioClip OneSecond = AudioClip.Create("one-second", new float[1000], 1, 1000);

    public AudioSourceTests()
    {
        _audio = _t.Engine.AddModule(new AudioSystem(_device));
        _ears = _t.Engine.CreateObject("camera");
        _ears.AddComponent<AudioListener>();
    }

    /// <summary>
    /// playOnEnable and clip are set after the component has joined an active object, so a test of
    /// automatic starting must disable and enable the source again.
    /// </summary>
    private AudioSource Source(Vector3 at = default, bool playOnEnable = false)
    {
        var go = _t.Engine.CreateObject("speaker");
        go.Transform.Position = at;
        var s = go.AddComponent<AudioSource>();
        s.playOnEnable = playOnEnable;
        s.clip = OneSecond;
        return s;
    }

    /// <summary>Frames stepped until the source stops playing, up to a limit.</summary>
    private int FramesUntilStopped(AudioSource s, int limit = 1000)
    {
        for (var i = 1; i <= limit; i++)
        {
            _t.Step();
            if (!s.isPlaying) return i;
        }
        // No test expects -1, so a source that never stops fails the assertion instead of hanging
        // the run.
        return -1;
    }

    /// <summary>
    /// Pitch scales the clip's clock: at 2 the 60 frames shrink to 30, at 0.5 they grow to 120, and
    /// one starting frame is added to each.
    /// </summary>
    [Theory]
    // pitch, time scale, frames until the one-second clip has ended (one frame to start, then its length)
    [InlineData(1f, 1f, 61)]
    [InlineData(2f, 1f, 31)]
    [InlineData(0.5f, 1f, 121)]
    [InlineData(1f, 0f, 61)]     // game time stopped: sound runs on real time
    [InlineData(1f, 0.2f, 61)]
    public void A_source_plays_until_its_clip_ends_in_its_own_clock(float pitch, float timeScale, int frames)
    {
        _t.Engine.Time.timeScale = timeScale;
        var s = Source();
        s.pitch = pitch;
        s.Play();
        Assert.True(s.isPlaying);
        Assert.Equal(frames, FramesUntilStopped(s));
        // The position goes back to zero at the end instead of staying at the clip's length.
        Assert.Equal(0f, s.time);
    }

    [Fact]
    public void Pausing_holds_the_position_and_unpausing_plays_the_rest()
    {
        var s = Source();
        s.Play();
        _t.Step(31);
        s.Pause();
        _t.Step();
        var held = s.time;
        // The first of the 31 frames only starts the clip, which leaves 30; the frame after Pause
        // still adds its time, which makes 31.
        Assert.Equal(31 * Dt, held, 4);
        Assert.False(s.isPlaying);
        Assert.True(s.isPaused);

        _t.Step(100);
        Assert.Equal(held, s.time);

        s.UnPause();
        Assert.True(s.isPlaying);
        // 29 frames of clip left, after the frame that resumes the device.
        Assert.Equal(30, FramesUntilStopped(s));
        Assert.Equal(["Play 0", "Pause", "Resume"], _device.Take());
    }

    [Fact]
    public void A_looping_source_wraps_and_never_ends()
    {
        var s = Source();
        s.loop = true;
        s.Play();
        _t.Step(151);
        Assert.True(s.isPlaying);
        // 150 counted frames are 2.5 s, which wraps to 0.5 s in a one-second clip.
        Assert.Equal(150 * Dt % 1f, s.time, 3);
        Assert.Equal(["Play 0 loop"], _device.Take());
    }

    [Fact]
    public void A_paused_application_holds_every_clock_and_still_counts_as_playing()
    {
        var s = Source();
        s.Play();
        _t.Step(11);
        _t.Engine.SetApplicationPaused(true);
        // No step comes between the switch and Take, so an application pause must reach the device
        // at once.
        Assert.Equal(["Play 0", "Pause"], _device.Take());

        _t.Step(300);
        Assert.True(s.isPlaying);
        Assert.Equal(10 * Dt, s.time, 4);

        _t.Engine.SetApplicationPaused(false);
        Assert.Equal(["Resume"], _device.Take());
        // Ten of the sixty frames were used before the pause, so 50 remain; here no extra frame is
        // spent on resuming.
        Assert.Equal(50, FramesUntilStopped(s));
    }

    [Fact]
    public void The_device_follows_seeks_loop_switches_stops_and_disabling()
    {
        var s = Source();
        s.Play();
        _t.Step(2);
        s.time = 0.5f;
        _t.Step();
        s.loop = true;
        _t.Step();
        s.Stop();
        _t.Step();
        s.Play();
        _t.Step();
        s.Enabled = false;
        Assert.False(s.isPlaying);
        EngineObject.Destroy(s.GameObject);
        _t.Step();
        // One step follows each change so that it yields its own command. A seek or a loop switch
        // restarts the voice at the current position: 0.5 plus one frame gives 0.517. Disabling
        // and destroying the source together give the last Stop and Close.
        Assert.Equal(["Play 0", "Play 0.5", "Play 0.517 loop", "Stop", "Play 0 loop", "Stop", "Close"], _device.Take());
    }

    [Fact]
    public void A_clip_that_ends_by_itself_is_not_cut_off_on_the_device()
    {
        var s = Source();
        s.Play();
        Assert.Equal(61, FramesUntilStopped(s));
        _t.Step(5);
        // The voice ran out by itself, so no Stop may follow.
        Assert.Equal(["Play 0"], _device.Take());
    }

    [Fact]
    public void Play_on_enable_restarts_each_time_the_source_is_enabled()
    {
        var s = Source(playOnEnable: true);
        s.Enabled = false;
        s.Enabled = true;
        Assert.True(s.isPlaying);
        _t.Step(20);
        s.GameObject.SetActive(false);
        Assert.False(s.isPlaying);
        s.GameObject.SetActive(true);
        Assert.True(s.isPlaying);
        _t.Step();
        // The frame that starts playback adds no time, so zero proves a restart; a continued clip
        // would be about 19 frames in.
        Assert.Equal(0f, s.time);
    }

    [Fact]
    public void Play_is_ignored_without_a_clip_or_while_disabled()
    {
        var s = Source();
        s.clip = null;
        s.Play();
        Assert.False(s.isPlaying);
        s.clip = OneSecond;
        s.Enabled = false;
        s.Play();
        Assert.False(s.isPlaying);
        // Both refusals must leave nothing pending that a later step would send.
        _t.Step();
        Assert.Empty(_device.Take());
    }

    [Fact]
    public void Changing_the_clip_stops_the_source()
    {
        var s = Source();
        s.Play();
        _t.Step(3);
        // A voice is opened for one clip, so the old one is closed, and Play must be called again
        // for the new clip.
        s.clip = AudioClip.Create("other", new float[2000], 1, 1000);
        Assert.False(s.isPlaying);
        s.Play();
        _t.Step();
        Assert.Equal(["Play 0", "Close", "Play 0"], _device.Take());
    }

    /// <summary>
    /// Logarithmic volume is min / distance, 5 / 10 = 0.5, and stops falling at max, so 400 still
    /// gives 5 / 50 = 0.1. Linear volume runs from 1 at min to 0 at max: (50 - 27.5) / 45 = 0.5.
    /// Spatial blend mixes this with full volume, so blend 0.5 at distance 10 gives 0.5 + 0.5 * 0.5
    /// = 0.75.
    /// </summary>
    public static TheoryData<AudioRolloffMode, float, float, float> Distances => new()
    {
        // rolloff, spatial blend, distance, heard volume (min 5, max 50)
        { AudioRolloffMode.Logarithmic, 1f, 0f, 1f },
        { AudioRolloffMode.Logarithmic, 1f, 5f, 1f },
        { AudioRolloffMode.Logarithmic, 1f, 10f, 0.5f },
        { AudioRolloffMode.Logarithmic, 1f, 25f, 0.2f },
        { AudioRolloffMode.Logarithmic, 1f, 50f, 0.1f },
        { AudioRolloffMode.Logarithmic, 1f, 400f, 0.1f },
        { AudioRolloffMode.Logarithmic, 0.5f, 10f, 0.75f },
        { AudioRolloffMode.Logarithmic, 0f, 400f, 1f },
        { AudioRolloffMode.Linear, 1f, 5f, 1f },
        { AudioRolloffMode.Linear, 1f, 27.5f, 0.5f },
        { AudioRolloffMode.Linear, 1f, 50f, 0f },
        { AudioRolloffMode.Linear, 1f, 400f, 0f },
    };

    [Theory]
    [MemberData(nameof(Distances))]
    public void Spatial_sources_fade_with_distance(AudioRolloffMode mode, float blend, float distance, float expected)
    {
        // The listener is away from the origin, so a volume computed from the source's world
        // position alone would come out wrong.
        _ears.Transform.Position = new Vector3(3, 1, -2);
        var s = Source(new Vector3(3, 1, -2 + distance));
        s.rolloffMode = mode;
        s.spatialBlend = blend;
        s.minDistance = 5;
        s.maxDistance = 50;
        s.volume = 0.8f;
        s.Play();
        _t.Step();
        Assert.Equal(0.8f * expected, s.effectiveVolume, 4);
        Assert.Equal(0.8f * expected, _device.LastMix.volume, 4);
    }

    /// <summary>
    /// Pan is the sideways part of the unit direction to the source, seen from the listener: (5, 0,
    /// 5) lies at 45 degrees, and sin 45 = 0.7071.
    /// </summary>
    [Theory]
    // listener yaw in degrees, source position, expected pan (left -1 .. right 1)
    [InlineData(0f, 10f, 0f, 1f)]
    [InlineData(0f, -10f, 0f, -1f)]
    [InlineData(0f, 0f, 10f, 0f)]
    [InlineData(90f, 10f, 0f, 0f)]      // now straight ahead
    [InlineData(90f, 0f, -10f, 1f)]     // turned towards +x, so -z is on the right
    [InlineData(0f, 5f, 5f, 0.7071f)]
    public void Spatial_sources_pan_by_their_side_of_the_listener(float yaw, float x, float z, float expected)
    {
        _ears.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(yaw * MathF.PI / 180f, 0, 0);
        var s = Source(new Vector3(x, 0, z));
        s.spatialBlend = 1f;
        s.Play();
        _t.Step();
        Assert.Equal(expected, s.pan, 3);
    }

    /// <summary>
    /// The factor is (343 + listener speed) / (343 + source speed), with 343 m/s as the speed of
    /// sound. The level scales the motion: at 0.5 a speed of 34.3 counts as 17.15, giving 343 /
    /// 360.15.
    /// </summary>
    [Theory]
    // source velocity along z (away from a listener at the origin), listener velocity, doppler level, expected pitch factor
    [InlineData(34.3f, 0f, 1f, 343f / 377.3f)]
    [InlineData(-34.3f, 0f, 1f, 343f / 308.7f)]
    [InlineData(0f, 34.3f, 1f, 377.3f / 343f)]
    [InlineData(34.3f, 0f, 0f, 1f)]
    [InlineData(34.3f, 0f, 0.5f, 343f / 360.15f)]
    public void Relative_motion_shifts_the_pitch(float sourceSpeed, float listenerSpeed, float level, float expected)
    {
        var s = Source(new Vector3(0, 0, 20));
        s.spatialBlend = 1f;
        s.dopplerLevel = level;
        s.loop = true;
        s.Play();
        // No velocity is set anywhere; it has to come from the change of position between frames,
        // so several moves are stepped.
        for (var i = 0; i < 3; i++)
        {
            s.Transform.Position += new Vector3(0, 0, sourceSpeed * Dt);
            _ears.Transform.Position += new Vector3(0, 0, listenerSpeed * Dt);
            _t.Step();
        }
        Assert.Equal(expected, s.effectivePitch, 3);
        Assert.Equal(expected, _device.LastMix.pitch, 3);
    }

    /// <summary>
    /// NaN compares false with both limits, so a plain range check would pass it on; here it has to
    /// become 0.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, 0f)]
    [InlineData(-1f, 0f)]
    [InlineData(7f, 1f)]
    public void Odd_volumes_are_clamped_rather_than_sent(float volume, float heard)
    {
        var s = Source();
        s.volume = volume;
        s.Play();
        _t.Step();
        Assert.Equal(heard, _device.LastMix.volume);
    }

    [Fact]
    public void Pitch_zero_holds_the_clock()
    {
        var s = Source();
        s.pitch = 0f;
        s.Play();
        _t.Step(200);
        // 200 frames are over three times the clip's length, yet a clock that stands still never
        // reaches the end.
        Assert.True(s.isPlaying);
        Assert.Equal(0f, s.time);
    }

    [Fact]
    public void Without_an_audio_system_sources_stay_silent_and_say_so_once()
    {
        // This engine has no audio module. The second source checks that the message is not
        // repeated for each source.
        var t = new TestEngine();
        for (var i = 0; i < 2; i++)
        {
            var s = t.Engine.CreateObject("lonely").AddComponent<AudioSource>();
            s.clip = OneSecond;
            s.Play();
            Assert.False(s.isPlaying);
        }
        Assert.Single(t.Lines, l => l.Contains("no AudioSystem", StringComparison.Ordinal));
    }

    [Fact]
    public void Shutdown_frees_voices_and_clips_and_closes_the_device()
    {
        Source().Play();
        _t.Step();
        _device.Take();
        _t.Engine.Shutdown();
        // The voice goes before the clip it plays, and the device goes last. 1 is the handle the
        // inner NullAudioDevice gave to the one clip loaded.
        Assert.Equal(["Stop", "Close", "Unload 1", "Dispose"], _device.Take());
    }

    [Fact]
    public void Playing_moving_spatial_sources_allocate_nothing_per_frame()
    {
        var t = new TestEngine();
        t.Engine.AddModule(new AudioSystem(new NullAudioDevice()));
        t.Engine.CreateObject("camera").AddComponent<AudioListener>();
        var sources = new List<AudioSource>();
        for (var i = 0; i < 200; i++)
        {
            var s = t.Engine.CreateObject("speaker").AddComponent<AudioSource>();
            s.clip = OneSecond;
            s.Transform.Position = new Vector3(i, 0, 10);
            s.spatialBlend = 1f;
            // Even sources loop; odd ones end and are replayed in Frame, so both paths are
            // measured.
            s.loop = i % 2 == 0;
            s.Play();
            sources.Add(s);
        }
        void Frame(int f)
        {
            foreach (var s in sources)
            {
                s.Transform.Position += new Vector3(0, 0, 0.1f);
                s.volume = 0.5f + 0.5f * MathF.Sin(f * 0.1f);
                if (!s.isPlaying) s.Play();
            }
            t.Step();
        }
        // Warm up through a whole clip so the finish-and-replay path has run (and been compiled) once.
        for (var f = 0; f < 90; f++) Frame(f);
        // 120 frames are longer than one clip, so the measured run also contains a finish and a
        // replay.
        Assert.Equal(0, Allocations.Min(() => { for (var f = 0; f < 120; f++) Frame(f); }));
    }
}
