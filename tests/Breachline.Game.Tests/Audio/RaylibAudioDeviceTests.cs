using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Breachline.Desktop.Audio;
using Breachline.Platform.Audio;
using Breachline.Platform.Audio.Synthesis;
using Breachline.Platform.Hosting;
using Raylib_cs;

namespace Breachline.Game.Tests.Audio;

/// <summary>Runs only where the native library loads; a machine without it skips rather than fails.</summary>
public sealed class NativeAudioFactAttribute : FactAttribute
{
    public NativeAudioFactAttribute()
    {
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out _))
            Skip = "the native raylib library cannot be loaded here";
    }
}

/// <summary>
/// The real mixer, with no sound card: ALSA is pointed at its null output, which swallows the
/// sound as fast as it is mixed, and the mix is read back through a processor on the whole pipeline.
/// </summary>
public sealed unsafe class RaylibAudioDeviceTests
{
    private static double _left, _right;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Capture(void* buffer, uint frames)
    {
        var f = (float*)buffer;
        double l = 0, r = 0;
        for (var i = 0; i < frames; i++)
        {
            l += Math.Abs(f[2 * i]);
            r += Math.Abs(f[2 * i + 1]);
        }
        _left += l;
        _right += r;
    }

    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetEnv(string name, string value, int overwrite);

    private static (double left, double right) Listen(Action play, Action? everyFrame = null, int frames = 40)
    {
        _left = _right = 0;
        play();
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < frames; i++)
        {
            everyFrame?.Invoke();
            Thread.Sleep(5);
        }
        while (clock.ElapsedMilliseconds < 100) Thread.Sleep(5);
        return (_left, _right);
    }

    [NativeAudioFact]
    public void Voices_reach_the_mixer_with_their_pan_loop_and_silence()
    {
        var config = Path.Combine(Directory.CreateTempSubdirectory("bl-alsa-").FullName, "asound.conf");
        File.WriteAllText(config, "pcm.!default { type null }\n");
        // The native library reads the process environment, which Environment.SetEnvironmentVariable does not change.
        if (OperatingSystem.IsLinux()) SetEnv("ALSA_CONFIG_PATH", config, 1);

        var log = new Log { WriteToStderr = false };
        var device = RaylibAudioDevice.Open(log);
        Assert.IsType<RaylibAudioDevice>(device);
        Raylib.AttachAudioMixedProcessor(&Capture);
        try
        {
            var tone = Synthesizer.Render(new SynthRecipe
            {
                name = "tone",
                duration = 0.3f,
                layers = { new SynthLayer { frequency = 440, envelope = new SynthEnvelope { attack = 0, decay = 0, sustain = 1, release = 0 } } },
            });
            var voice = device.OpenVoice(device.LoadClip(tone));

            device.SetMix(voice, 1, 1, 1);
            var right = Listen(() => device.Play(voice, 0, false));
            Assert.True(right.right > 20 * right.left && right.right > 100, $"pan right heard as {right}");

            device.SetMix(voice, 1, 1, -1);
            var left = Listen(() => device.Play(voice, 0, false));
            Assert.True(left.left > 20 * left.right && left.left > 100, $"pan left heard as {left}");

            device.SetMix(voice, 1, 1, 0);
            var looped = Listen(() => device.Play(voice, 0.1f, true), device.Update);
            Assert.True(looped.left > 100 && Math.Abs(looped.left - looped.right) < 0.01 * looped.left, $"centred loop heard as {looped}");

            device.Stop(voice);
            // A buffer the mixer thread was already mixing when the voice stopped may still arrive:
            // let it drain before listening for silence.
            Listen(() => { }, device.Update, frames: 4);
            var stopped = Listen(() => { }, device.Update);
            Assert.True(stopped.left + stopped.right < 0.01 * looped.left, $"stopped voice heard as {stopped}");

            device.SetMix(voice, 1, 0, 0);
            var frozen = Listen(() => device.Play(voice, 0, false));
            Assert.True(frozen.left + frozen.right < 0.01 * right.right, $"pitch 0 heard as {frozen}");

            // The whole path: a spatial source to the listener's right is heard on the right speaker.
            var engine = new Engine(1, log);
            engine.AddModule(new AudioSystem(device));
            engine.CreateObject("camera").AddComponent<AudioListener>();
            var go = engine.CreateObject("speaker");
            go.Transform.Position = new Vector3(3, 0, 0);
            var source = go.AddComponent<AudioSource>();
            source.clip = tone;
            source.spatialBlend = 1;
            source.Play();
            var placed = Listen(() => engine.Step(1f / 60f), () => engine.Step(1f / 60f));
            Assert.True(placed.right > 20 * placed.left && placed.right > 100, $"source on the right heard as {placed}");
        }
        finally
        {
            Raylib.DetachAudioMixedProcessor(&Capture);
            device.Dispose();
        }
    }
}
