/*
 * Checks the game's real sound content rather than the small test catalog. Each test names a key,
 * has its sound item's variants instantiated in a fresh engine, and examines the samples their
 * clips render. The checks cover level, length, clean ends, brightness and, for the rifle, how
 * fast the shot dies away. The parsed catalog is shared between tests, while engines and instances
 * are not.
 */
using Breachline.Desktop.Content;
using Breachline.Game.sound;
using Breachline.Platform.Audio;
using Breachline.Platform.Content;
using Breachline.Platform.Hosting;

namespace Breachline.Game.Tests.sound;

/// <summary>The game's own sound items: every key the game plays exists, and every variant renders.</summary>
public class SoundContentTests
{
    /// <summary>
    /// The flag says whether the key's clips loop, which decides the length limits and how the last
    /// sample is judged.
    /// </summary>
    public static readonly TheoryData<string, bool> Keys = new()
    {
        { "music", true }, { "tension", true }, { "alarm", false }, { "ui_click", false }, { "ui_error", false },
        { "mission_start", false }, { "mission_complete", false }, { "mission_fail", false },
        { "chest_progress", false }, { "level_next", false }, { "level_bonus", false },
        { "weapon_upgrade_stability", false }, { "weapon_upgrade_speed", false }, { "weapon_upgrade_hold", false },
        { "hit_tank_rifle", false }, { "plastic_drop", false }, { "plastic_crush", false }, { "explosion", false },
        { "rifle_shot", false }, { "wall_crumble", false },
    };

    /// <summary>
    /// Lazy, so the content directory is read once, on first use, and only if a test needs it.
    /// </summary>
    private static readonly Lazy<ContentCatalog> Catalog = new(() => ContentCatalog.LoadDirectory(ContentValidationCommand.DefaultContentDir()));


    private static List<SoundController> Variants(string key)
    {
        // Each call builds its own engine, so two calls never return instances from the same one;
        // a test about sharing has to instantiate again through the first variant's engine.
        var engine = new Engine();
        engine.AddModule(new AudioSystem());
        var registry = Catalog.Value.AttachTo(engine);
        var item = registry.Get<SoundItem>(ResourceLoader.ResourceFolder + SoundManager.ResourceFolder + key);
        var list = new List<SoundController>();
        foreach (var t in item.items) list.Add(engine.Instantiate(t).GetComponent<SoundController>()!);
        return list;
    }

    [Theory]
    [MemberData(nameof(Keys))]
    public void Every_key_has_variants_whose_clips_render_loud_and_clean(string key, bool isLoop)
    {
        var variants = Variants(key);
        Assert.NotEmpty(variants);
        foreach (var v in variants)
        {
            var clip = v.source!.clip;
            Assert.NotNull(clip);
            Assert.Equal(isLoop, v.source.loop);
            Assert.False(v.source.playOnEnable); // the manager starts it
            // The lower bound catches clips too quiet to hear beside the others, the upper one
            // samples beyond full scale.
            Assert.InRange(clip.Peak(), 0.5f, 1f);
            if (isLoop) Assert.InRange(clip.length, 2f, 12f);
            else Assert.InRange(clip.length, 0.05f, 2.5f);
            var data = clip.FloatData;
            // Checked sample by sample because NaN or infinity from a synthesis step could slip
            // through a peak search, where comparisons with NaN are false.
            foreach (var s in data) Assert.True(float.IsFinite(s));
            // Ends silent or, for a loop, where it begins: no click at the end or at the seam.
            Assert.True(MathF.Abs(data[^1] - (isLoop ? data[0] : 0f)) < 0.02f, $"{clip.name}: last {data[^1]}, first {data[0]}");
            Assert.True(MathF.Abs(data[0]) < 0.02f, $"{clip.name} starts with a click: {data[0]}");
        }
    }

    [Fact]
    public void Clips_are_rendered_once_and_shared_by_every_play()
    {
        var a = Variants("music")[0];
        Assert.Same(a.clip!.Clip, a.clip.Clip);
        var engine = a.Engine;
        // A second instance of the same template in the same engine must refer to the very same
        // clip object, so playing a sound again costs no new rendering.
        var again = engine.Instantiate(engine.GetService<AssetRegistry>()!.Get<SoundItem>("assets/SoundControllers/music").items[0]);
        Assert.Same(a.source!.clip, again.GetComponent<SoundController>()!.source!.clip);
    }

    [Theory]
    [InlineData("explosion", 0f, 0.05f)]   // a dark roar: few zero crossings per sample
    [InlineData("ui_click", 0.025f, 1f)]   // a bright tick
    [InlineData("hit_tank_rifle", 0.06f, 1f)] // a metallic ring
    [InlineData("rifle_shot", 0.02f, 0.06f)]  // a crack on a blast: brighter than the roar, duller than the ring
    public void Sounds_have_the_brightness_their_names_promise(string key, float min, float max)
    {
        foreach (var v in Variants(key))
        {
            var data = v.source!.clip!.FloatData;
            // Sign changes per sample stand in for brightness. A pure tone crosses zero twice a
            // cycle, so a share of 0.05 matches a tone at one fortieth of the sample rate.
            var crossings = 0;
            for (var i = 1; i < data.Length; i++)
                if ((data[i - 1] < 0f) != (data[i] < 0f)) crossings++;
            Assert.InRange(crossings / (float)data.Length, min, max);
        }
    }

    [Fact]
    public void A_rifle_shot_cracks_at_once_and_is_gone_within_half_a_second()
    {
        var variants = Variants("rifle_shot");
        Assert.True(variants.Count >= 3, $"{variants.Count} variants");
        var first = variants[0].source!.clip!;
        foreach (var v in variants)
        {
            var clip = v.source!.clip!;
            // The lower limit also protects the slice further down, which reads from 150 to 170 ms
            // and would throw on a shorter clip.
            Assert.InRange(clip.length, 0.2f, 0.5f);
            if (clip != first) Assert.False(clip.FloatData.SequenceEqual(first.FloatData), $"{clip.name} sounds like {first.name}");
            var data = clip.FloatData;
            // Whole samples per millisecond, rounded down: 44100 Hz would give 44, making the
            // windows slightly shorter than their names say, never longer.
            var ms = clip.frequency / 1000;
            // Finds the first sample of greatest magnitude; the strict comparison keeps the
            // earlier one on a tie.
            var peakAt = 0;
            for (var i = 1; i < data.Length; i++)
                if (MathF.Abs(data[i]) > MathF.Abs(data[peakAt])) peakAt = i;
            Assert.True(peakAt < 5 * ms, $"{clip.name} peaks at {peakAt / (float)ms} ms");
            // A tenth of the crack's loudness (-20 dB) by 150 ms: a shot, not a boom.
            Assert.True(Rms(data.Slice(150 * ms, 20 * ms)) < 0.1f * Rms(data[..(10 * ms)]), $"{clip.name} rings on");
        }
    }

    private static float Rms(ReadOnlySpan<float> samples)
    {
        // Summed in double, so thousands of small squares don't lose precision. An empty span
        // would give NaN, since it divides zero by zero.
        var sum = 0.0;
        foreach (var s in samples) sum += s * s;
        return (float)Math.Sqrt(sum / samples.Length);
    }
}
