/*
 * Renders sound recipes with Synthesizer and judges the samples by measuring them, not by
 * comparing them with stored output. Tone gives a plain signal whose frequency ZeroCrossings can
 * count; Blast gives a layered one with noise, sweeps and filters. Recipes are mutable and several
 * tests alter one before rendering, so both helpers build a new recipe per call. The JSON test
 * repeats Blast's values as text, so the two must be changed together.
 */
using Breachline.Platform.Audio;
using Breachline.Platform.Audio.Synthesis;
using Breachline.Platform.Storage;

namespace Breachline.Platform.Tests.Audio;

public class SynthesizerTests
{
    private const int Rate = 22050;

    /// <summary>
    /// An end frequency of 0 means no sweep. The envelope is flat at full level, so no attack or
    /// release disturbs the measurement.
    /// </summary>
    private static SynthRecipe Tone(SynthWaveform w, float hz, float duration = 0.5f, float end = 0f) => new()
    {
        name = "tone",
        duration = duration,
        layers = { new SynthLayer { waveform = w, frequency = hz, frequencyEnd = end, envelope = new SynthEnvelope { attack = 0, decay = 0, sustain = 1, release = 0 } } },
    };

    /// <summary>A layered, loud recipe with noise, sweeps and filters: the kind of thing an explosion is made of.</summary>
    private static SynthRecipe Blast(int seed = 7) => new()
    {
        name = "blast",
        duration = 0.8f,
        gain = 3f,
        seed = seed,
        layers =
        {
            new SynthLayer { waveform = SynthWaveform.Noise, frequency = 3000, frequencyEnd = 200, filter = new SynthFilter { type = SynthFilterType.LowPass, cutoff = 4000, cutoffEnd = 300, resonance = 2 } },
            new SynthLayer { waveform = SynthWaveform.Square, frequency = 120, frequencyEnd = 40, volume = 0.7f, start = 0.05f, dutyCycle = 0.3f },
            new SynthLayer { waveform = SynthWaveform.Saw, frequency = 90, vibratoRate = 8, vibratoDepth = 1, envelope = new SynthEnvelope { release = 0.4f } },
            new SynthLayer { waveform = SynthWaveform.Triangle, frequency = 60, length = 0.3f, filter = new SynthFilter { type = SynthFilterType.HighPass, cutoff = 30 } },
        },
        filter = new SynthFilter { type = SynthFilterType.LowPass, cutoff = 6000 },
    };

    /// <summary>
    /// Counts sign changes in the range from (inclusive) to to (exclusive), treating zero as
    /// positive. Sample i is compared with i - 1, so the start is raised to at least 1.
    /// </summary>
    private static int ZeroCrossings(AudioClip c, int from, int to)
    {
        var n = 0;
        for (var i = Math.Max(from, 1); i < to; i++)
            if (c.GetSample(i - 1) < 0f != c.GetSample(i) < 0f) n++;
        return n;
    }

    /// <summary>
    /// Over half a second the number of crossings equals the frequency: 440 Hz gives 220 cycles and
    /// so 440 crossings.
    /// </summary>
    [Theory]
    [InlineData(SynthWaveform.Sine, 440f)]
    [InlineData(SynthWaveform.Square, 440f)]
    [InlineData(SynthWaveform.Saw, 300f)]
    [InlineData(SynthWaveform.Triangle, 1000f)]
    public void Oscillators_run_at_their_frequency(SynthWaveform w, float hz)
    {
        var clip = Synthesizer.Render(Tone(w, hz), Rate);
        Assert.Equal(Rate / 2, clip.samples);
        Assert.Equal(0.5f, clip.length, 4);
        Assert.Equal(1, clip.channels);
        // Two sign changes per cycle.
        Assert.InRange(ZeroCrossings(clip, 0, clip.samples), hz - 2, hz + 2);
    }

    /// <summary>
    /// Exponential: 200 * 4^0.1 = 229.7 and 200 * 4^0.9 = 696.4. Linear: 800 - 60 = 740 and 200 +
    /// 60 = 260.
    /// </summary>
    [Theory]
    // curve, start and end frequency, and the frequency a tenth of the way in and a tenth before the end
    [InlineData(SweepCurve.Exponential, 200f, 800f, 229.7f, 696.4f)]
    [InlineData(SweepCurve.Linear, 800f, 200f, 740f, 260f)]
    public void Sweeps_travel_from_their_start_to_their_target(SweepCurve curve, float from, float to, float firstTenth, float lastTenth)
    {
        var recipe = Tone(SynthWaveform.Sine, from, 1f, to);
        recipe.layers[0].sweep = curve;
        var clip = Synthesizer.Render(recipe, Rate);
        var tenth = clip.samples / 10;
        // Sign changes in a tenth of a second, times 5, give the mean frequency over it.
        var startRate = ZeroCrossings(clip, 0, tenth) * 5f;
        var endRate = ZeroCrossings(clip, clip.samples - tenth, clip.samples) * 5f;
        // The mean over a tenth lies between the frequencies at its two ends. Min and Max put
        // those in order for rising and falling sweeps alike, and 3% is left for counting whole
        // crossings.
        Assert.InRange(startRate, 0.97f * MathF.Min(from, firstTenth), 1.03f * MathF.Max(from, firstTenth));
        Assert.InRange(endRate, 0.97f * MathF.Min(to, lastTenth), 1.03f * MathF.Max(to, lastTenth));
    }

    [Fact]
    public void A_loud_mix_stays_within_full_scale_and_normalising_reaches_the_gain()
    {
        var loud = Synthesizer.Render(Blast(), Rate);
        Assert.Equal((int)MathF.Round(0.8f * Rate), loud.samples);
        // Even with a gain of 3 the peak may not pass 1; the lower bound rules out a result that
        // is merely quiet.
        Assert.InRange(loud.Peak(), 0.5f, 1f);

        var recipe = Blast();
        recipe.gain = 0.6f;
        recipe.normalize = true;
        // With normalize on, gain is the peak to reach and no longer a multiplier.
        Assert.Equal(0.6f, Synthesizer.Render(recipe, Rate).Peak(), 4);
    }

    [Fact]
    public void Rendering_is_deterministic_and_the_seed_changes_the_noise()
    {
        var a = Synthesizer.Render(Blast(), Rate).FloatData.ToArray();
        var b = Synthesizer.Render(Blast(), Rate).FloatData.ToArray();
        var other = Synthesizer.Render(Blast(seed: 8), Rate).FloatData.ToArray();
        // The comparison is exact, so rendering may not depend on a clock or on random state left
        // over from an earlier call.
        Assert.Equal(a, b);
        Assert.NotEqual(a, other);
    }

    [Fact]
    public void The_envelope_leaves_silence_at_the_end()
    {
        var recipe = Blast();
        // Only the recipe-wide filter is switched off; the layers keep theirs, and all get the
        // same 0.2 s release below.
        recipe.filter.type = SynthFilterType.None;
        foreach (var l in recipe.layers) l.envelope = new SynthEnvelope { attack = 0.01f, decay = 0.1f, sustain = 0.8f, release = 0.2f };
        var clip = Synthesizer.Render(recipe, Rate);
        var tail = 0f;
        // Rate / 200 is 110 samples, about 5 ms or 2.5% of the release, where the level must be
        // under 5% of the peak.
        for (var i = clip.samples - Rate / 200; i < clip.samples; i++) tail = MathF.Max(tail, MathF.Abs(clip.GetSample(i)));
        Assert.InRange(tail, 0f, 0.05f * clip.Peak());
        Assert.InRange(MathF.Abs(clip.GetSample(clip.samples - 1)), 0f, 0.005f);
        // ...and it is a fade, not a cut: the middle of the release is still sounding.
        var mid = 0f;
        // These 200 samples end 0.1 s before the clip does, about halfway through the release.
        for (var i = clip.samples - Rate / 10 - 200; i < clip.samples - Rate / 10; i++) mid = MathF.Max(mid, MathF.Abs(clip.GetSample(i)));
        Assert.True(mid > 0.1f, $"release middle peak {mid}");
    }

    [Fact]
    public void Low_pass_filtering_takes_the_hiss_out_of_noise()
    {
        var raw = Tone(SynthWaveform.Noise, 0f);
        var filtered = Tone(SynthWaveform.Noise, 0f);
        filtered.layers[0].filter = new SynthFilter { type = SynthFilterType.LowPass, cutoff = 300 };
        var a = Synthesizer.Render(raw, Rate);
        var b = Synthesizer.Render(filtered, Rate);
        // Fewer sign changes mean less high-frequency content; the filtered noise must have under
        // a fifth of the raw count.
        Assert.True(ZeroCrossings(b, 0, b.samples) * 5 < ZeroCrossings(a, 0, a.samples));
    }

    [Fact]
    public void A_recipe_read_from_json_renders_the_same_as_one_built_in_code()
    {
        // These values must stay equal to those in Blast, because the rendered samples are
        // compared exactly.
        const string json = """
            {"name":"blast","duration":0.8,"gain":3,"seed":7,
             "layers":[
               {"waveform":"Noise","frequency":3000,"frequencyEnd":200,"filter":{"type":"LowPass","cutoff":4000,"cutoffEnd":300,"resonance":2}},
               {"waveform":"Square","frequency":120,"frequencyEnd":40,"volume":0.7,"start":0.05,"dutyCycle":0.3},
               {"waveform":"Saw","frequency":90,"vibratoRate":8,"vibratoDepth":1,"envelope":{"release":0.4}},
               {"waveform":"Triangle","frequency":60,"length":0.3,"filter":{"type":"HighPass","cutoff":30}}],
             "filter":{"type":"LowPass","cutoff":6000}}
            """;
        var info = JsonRecords.TypeInfo<SynthRecipe>(AudioJsonContext.Default);
        var read = JsonRecords.Read(json, info);
        // Fields left out keep their defaults (the saw layer's envelope attack, for one).
        Assert.Equal(new SynthEnvelope().attack, read.layers[2].envelope.attack);
        Assert.Equal(Synthesizer.Render(Blast(), Rate).FloatData.ToArray(), Synthesizer.Render(read, Rate).FloatData.ToArray());
        // The waveform has to be written by name, not as a number.
        Assert.Contains("\"waveform\":\"Noise\"", JsonRecords.Write(read, info));
    }

    /// <summary>
    /// Each action spoils one field of a fresh Blast, and the text is what the message must
    /// contain. Layer indexes follow the order in Blast. A duration or cutoff of 0 and a duty cycle
    /// of 1 are already out of range, as are the NaN and infinite values.
    /// </summary>
    public static TheoryData<string, Action<SynthRecipe>> BadRecipes => new()
    {
        { "duration", r => r.duration = 0 },
        { "duration", r => r.duration = float.NaN },
        { "layers must hold", r => r.layers.Clear() },
        { "layers[1].envelope.attack", r => r.layers[1].envelope.attack = -1 },
        { "layers[0].envelope.sustain", r => r.layers[0].envelope.sustain = 1.5f },
        { "layers[2].frequency", r => r.layers[2].frequency = float.PositiveInfinity },
        { "layers[1].dutyCycle", r => r.layers[1].dutyCycle = 1 },
        { "layers[0].filter.cutoff", r => r.layers[0].filter.cutoff = 0 },
        { "filter.resonance", r => r.filter.resonance = -2 },
        { "gain", r => r.gain = float.NaN },
    };

    [Theory]
    [MemberData(nameof(BadRecipes))]
    public void A_recipe_that_cannot_be_rendered_names_the_field(string field, Action<SynthRecipe> spoil)
    {
        var recipe = Blast();
        spoil(recipe);
        // Assert.Throws accepts this exact type only, so a derived ArgumentOutOfRangeException
        // would fail the test.
        var e = Assert.Throws<ArgumentException>(() => Synthesizer.Render(recipe, Rate));
        Assert.Contains("'blast'", e.Message);
        Assert.Contains(field, e.Message);
    }
}
