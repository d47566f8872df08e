using System.Numerics;
using Breachline.Desktop.Audio;
using Breachline.Platform.Audio;
using Breachline.Platform.Audio.Synthesis;
using Breachline.Platform.Hosting;

namespace Breachline.Game.Tests.Audio;

/// <summary>
/// The real mixer, with no sound card: ALSA is pointed at its null output, which swallows the
/// sound as fast as it is mixed, and the mix is read back through a processor on the whole pipeline.
/// </summary>
public sealed class RaylibAudioDeviceTests
{
    [NativeAudioFact]
    public void Voices_reach_the_mixer_with_their_pan_loop_and_silence()
    {
        using var folder = new TempFolder("bl-alsa-");
        var config = folder["asound.conf"];
        File.WriteAllText(config, "pcm.!default { type null }\n");
        using var alsa = OperatingSystem.IsLinux() ? new NativeEnvironmentVariable("ALSA_CONFIG_PATH", config) : null;

        var log = new Log { WriteToStderr = false };
        var device = RaylibAudioDevice.Open(log);
        Assert.IsType<RaylibAudioDevice>(device);
        Engine? engine = null;
        MixCapture.Attach();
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
            var right = MixCapture.Listen(() => device.Play(voice, 0, false));
            Assert.True(right.right > 20 * right.left && right.right > 100, $"pan right heard as {right}");

            device.SetMix(voice, 1, 1, -1);
            var left = MixCapture.Listen(() => device.Play(voice, 0, false));
            Assert.True(left.left > 20 * left.right && left.left > 100, $"pan left heard as {left}");

            device.SetMix(voice, 1, 1, 0);
            var looped = MixCapture.Listen(() => device.Play(voice, 0.1f, true), device.Update, rounds: 4);
            Assert.True(looped.left > 100 && Math.Abs(looped.left - looped.right) < 0.01 * looped.left, $"centred loop heard as {looped}");

            device.Stop(voice);
            // The buffer the mixer was mixing when the voice stopped may still carry it.
            MixCapture.Settle();
            var stopped = MixCapture.Listen(() => { }, device.Update, rounds: 4);
            Assert.True(stopped.left + stopped.right < 0.01 * looped.left, $"stopped voice heard as {stopped}");

            device.SetMix(voice, 1, 0, 0);
            var frozen = MixCapture.Listen(() => device.Play(voice, 0, false));
            Assert.True(frozen.left + frozen.right < 0.01 * right.right, $"pitch 0 heard as {frozen}");

            // The whole path: a spatial source to the listener's right is heard on the right speaker.
            engine = new Engine(1, log);
            engine.AddModule(new AudioSystem(device));
            engine.CreateObject("camera").AddComponent<AudioListener>();
            var go = engine.CreateObject("speaker");
            go.Transform.Position = new Vector3(3, 0, 0);
            var source = go.AddComponent<AudioSource>();
            source.clip = tone;
            source.spatialBlend = 1;
            source.Play();
            var placed = MixCapture.Listen(() => engine.Step(1f / 60f), () => engine.Step(1f / 60f), rounds: 4);
            Assert.True(placed.right > 20 * placed.left && placed.right > 100, $"source on the right heard as {placed}");
        }
        finally
        {
            MixCapture.Detach();
            engine?.Shutdown();
            device.Dispose();
        }
    }
}
