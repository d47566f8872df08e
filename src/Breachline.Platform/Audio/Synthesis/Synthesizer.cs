/*
 * Turns a recipe into samples in one pass: the recipe is checked first, then each layer is
 * rendered into its own buffer, filtered, shaped by its envelope and added to a shared mix. The
 * mix is then filtered, scaled and clamped before it becomes the clip. Nothing is kept between
 * calls; phase, noise state and filter state are locals that start afresh for each layer or filter
 * run. The rendering code does no checks of its own for nulls, NaN or negative times, so
 * validation must stay ahead of it.
 */
using System.Globalization;

namespace Breachline.Platform.Audio.Synthesis;

/// <summary>
/// Renders a <see cref="SynthRecipe"/> to a mono float <see cref="AudioClip"/>, once, at load.
/// The same recipe and sample rate always give the same samples: noise comes from a small
/// generator seeded by the recipe, and nothing depends on the clock or the machine's culture.
/// <para>
/// A recipe that cannot be rendered (no layers, a negative time, a non-finite number, …) is a
/// content error: it throws <see cref="ArgumentException"/> naming the recipe and the field.
/// </para>
/// </summary>
public static class Synthesizer
{
    public const int DefaultSampleRate = 44100;
    /// <summary>
    /// Bounds the mix buffer: 30 s at the highest accepted rate, 192000, is 5,760,000 floats.
    /// </summary>
    public const float MaxDuration = 30f;

    public static AudioClip Render(SynthRecipe recipe, int sampleRate = DefaultSampleRate)
    {
        ArgumentNullException.ThrowIfNull(recipe);
        Validate(recipe, sampleRate);
        var n = Math.Max(1, (int)MathF.Round(recipe.duration * sampleRate));
        var mix = new float[n];
        // The layer index goes into the seed so that two noise layers of one recipe draw different
        // values; reordering layers therefore changes how their noise sounds.
        for (var i = 0; i < recipe.layers.Count; i++)
            RenderLayer(recipe.layers[i], mix, sampleRate, unchecked(recipe.seed * 7919 + i * 104729 + 1));

        ApplyFilter(recipe.filter, mix, 0, n, sampleRate);

        var gain = recipe.gain;
        if (recipe.normalize)
        {
            // The peak is measured after the mix filter, which can raise or lower it. With gain
            // 0.8 and a peak of 1.6 the factor becomes 0.5, so the loudest sample lands on 0.8. A
            // silent mix keeps its gain instead of dividing by zero.
            var peak = 0f;
            foreach (var v in mix) peak = MathF.Max(peak, MathF.Abs(v));
            if (peak > 0f) gain /= peak;
        }
        for (var k = 0; k < n; k++) mix[k] = Math.Clamp(mix[k] * gain, -1f, 1f);
        return AudioClip.Create(recipe.name, mix, 1, sampleRate);
    }

    private static void RenderLayer(SynthLayer layer, float[] mix, int rate, int seed)
    {
        var first = (int)MathF.Round(layer.start * rate);
        if (first >= mix.Length) return;
        // A layer is cut at the end of the sound. Starting at 0.3 s with length 0.5 s in a 0.5 s
        // sound at 44100 Hz, it begins at sample 13230 and gets 8820 samples, not 22050.
        var count = layer.length > 0f ? Math.Min((int)MathF.Round(layer.length * rate), mix.Length - first) : mix.Length - first;
        if (count <= 0) return;

        var buffer = new float[count];
        // Taken from the cut sample count, not from the recipe, so the release still finishes at
        // the layer's real end.
        var lengthSeconds = count / (float)rate;
        var env = layer.envelope;
        var a = env.attack;
        var d = env.decay;
        var r = env.release;
        var total = a + d + r;
        if (total > lengthSeconds)
        {
            // Attack 0.1, decay 0.1 and release 0.2 in a 0.2 s layer add up to 0.4, so each is
            // halved to 0.05, 0.05 and 0.1.
            var fit = lengthSeconds / total;
            a *= fit;
            d *= fit;
            r *= fit;
        }

        // Stays below half the sample rate, where a tone would fold back; it also keeps the step
        // under 0.5 cycles, so the two edge windows in PolyBlep cannot overlap.
        var nyquistSafe = rate * 0.45f;
        // The low bit is forced on because xorshift never leaves a state of zero.
        var rng = (uint)seed | 1u;
        var held = NextNoise(ref rng);
        var phase = 0.0;
        var f0 = layer.frequency;
        var f1 = layer.frequencyEnd > 0f ? layer.frequencyEnd : f0;
        for (var k = 0; k < count; k++)
        {
            var t = k / (float)rate;
            var u = count > 1 ? k / (float)(count - 1) : 0f;
            var f = Sweep(f0, f1, u, layer.sweep);
            // Depth is in semitones, so 12 swings the frequency between half and double.
            if (layer.vibratoDepth != 0f && layer.vibratoRate > 0f)
                f *= MathF.Pow(2f, layer.vibratoDepth / 12f * MathF.Sin(2f * MathF.PI * layer.vibratoRate * t));
            // Cycles per sample. Adding this step to the phase, instead of multiplying frequency
            // by time, keeps the wave continuous while the frequency sweeps.
            var dt = Math.Min(f, nyquistSafe) / rate;

            float sample;
            if (layer.waveform == SynthWaveform.Noise)
            {
                // Sample and hold: a lower rate gives a darker, rumbling noise.
                if (dt <= 0f) sample = NextNoise(ref rng);
                else
                {
                    // Draws when this step completes a cycle: at 0.25 cycles per sample, a new
                    // value comes every fourth sample.
                    if (phase + dt >= 1.0) held = NextNoise(ref rng);
                    sample = held;
                }
            }
            else
            {
                sample = Oscillate(layer.waveform, (float)phase, dt, layer.dutyCycle);
            }
            phase += dt;
            phase -= Math.Floor(phase);
            buffer[k] = sample;
        }

        // Filter, then envelope (as a subtractive synth does): a resonant filter cannot ring past
        // the end of the release, so every layer with a release ends silent.
        ApplyFilter(layer.filter, buffer, 0, count, rate);
        var volume = layer.volume;
        for (var k = 0; k < count; k++)
            mix[first + k] += buffer[k] * Envelope(k / (float)rate, lengthSeconds, a, d, env.sustain, r) * volume;
    }

    /// <summary>
    /// Takes the phase in cycles and gives one sample. Noise is handled by the caller, so it would
    /// fall to the silent default here.
    /// </summary>
    private static float Oscillate(SynthWaveform w, float t, float dt, float duty)
    {
        switch (w)
        {
            case SynthWaveform.Sine:
                return MathF.Sin(2f * MathF.PI * t);
            case SynthWaveform.Triangle:
                return 1f - 4f * MathF.Abs(t - 0.5f);
            case SynthWaveform.Saw:
                return 2f * t - 1f - PolyBlep(t, dt);
            case SynthWaveform.Square:
                // The wave rises at phase 0 and falls at the duty point, so the correction is
                // added for the first edge and subtracted for the second, with the phase
                // re-measured from that edge and wrapped.
                var v = t < duty ? 1f : -1f;
                v += PolyBlep(t, dt);
                var t2 = t - duty;
                if (t2 < 0f) t2 += 1f;
                return v - PolyBlep(t2, dt);
            default:
                return 0f;
        }
    }

    /// <summary>Rounds off the jump of a saw or square edge, which would otherwise alias into a whistle at high pitches.</summary>
    private static float PolyBlep(float t, float dt)
    {
        if (dt <= 0f) return 0f;
        // Just after the edge the correction runs from -1 to 0, and just before it from 0 to 1,
        // each over one sample's step. A square thus passes through 0 at the jump.
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1f;
        }
        if (t > 1f - dt)
        {
            t = (t - 1f) / dt;
            return t * t + t + t + 1f;
        }
        return 0f;
    }

    /// <summary>
    /// The release is tested first and fades from the sustain level. Zero attack or decay never
    /// divides, because its comparison fails first. With attack 0.005, decay 0.05 and sustain 0.7,
    /// time 0.03 is halfway down the decay and gives 0.85.
    /// </summary>
    private static float Envelope(float t, float length, float a, float d, float sustain, float r)
    {
        // The times were fitted so that attack and decay end before the release begins.
        if (r > 0f && t >= length - r) return sustain * MathF.Max(0f, (length - t) / r);
        if (t < a) return t / a;
        t -= a;
        return t < d ? 1f - (1f - sustain) * (t / d) : sustain;
    }

    /// <summary>
    /// Halfway from 200 to 800 Hz is 400 exponentially and 500 linearly. A ratio needs both ends
    /// above zero, so a sweep starting at 0 is linear whichever curve is set.
    /// </summary>
    private static float Sweep(float from, float to, float u, SweepCurve curve)
    {
        if (from == to) return from;
        if (curve == SweepCurve.Exponential && from > 0f && to > 0f) return from * MathF.Pow(to / from, u);
        return from + (to - from) * u;
    }

    /// <summary>xorshift32: tiny, fast and the same everywhere; values in [-1, 1).</summary>
    private static float NextNoise(ref uint state)
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        // The top 24 bits fit a float exactly; dividing by 2^23 gives [0, 2) before the shift
        // down.
        return (state >> 8) / 8388608f - 1f;
    }

    /// <summary>A state-variable filter in its zero-delay form, which stays stable while the cutoff sweeps.</summary>
    private static void ApplyFilter(SynthFilter filter, float[] data, int first, int count, int rate)
    {
        if (filter.type == SynthFilterType.None || count == 0) return;
        var c0 = filter.cutoff;
        var c1 = filter.cutoffEnd > 0f ? filter.cutoffEnd : c0;
        // Damping is the inverse of Q, so higher resonance means less of it.
        var k = 1f / Math.Clamp(filter.resonance, 0.1f, 20f);
        float ic1 = 0f, ic2 = 0f;
        var high = filter.type == SynthFilterType.HighPass;
        var g = 0f;
        var a1 = 0f;
        // NaN equals nothing, so the first sample always computes the coefficients; after that the
        // tangent is recomputed only when the cutoff moves.
        var lastCutoff = float.NaN;
        for (var i = 0; i < count; i++)
        {
            var u = count > 1 ? i / (float)(count - 1) : 0f;
            // The upper limit keeps the tangent below away from its pole at half the sample rate.
            var fc = Math.Clamp(Sweep(c0, c1, u, SweepCurve.Exponential), 10f, rate * 0.45f);
            if (fc != lastCutoff)
            {
                g = MathF.Tan(MathF.PI * fc / rate);
                a1 = 1f / (1f + g * (g + k));
                lastCutoff = fc;
            }
            var a2 = g * a1;
            var a3 = g * a2;
            var x = data[first + i];
            var v3 = x - ic2;
            var v1 = a1 * ic1 + a2 * v3;
            var v2 = ic2 + a2 * ic1 + a3 * v3;
            // The two integrator states carry over to the next sample, so samples must be
            // processed in order.
            ic1 = 2f * v1 - ic1;
            ic2 = 2f * v2 - ic2;
            data[first + i] = high ? x - k * v1 - v2 : v2;
        }
    }

    // ---- checking a recipe ----
    private static void Validate(SynthRecipe r, int sampleRate)
    {
        var who = string.IsNullOrEmpty(r.name) ? "(unnamed)" : r.name;
        if (sampleRate is < 8000 or > 192000) throw Bad(who, "sampleRate", "must be in 8000..192000", sampleRate);
        // Range checks are written as a negated "in range" test because NaN fails every comparison
        // and would slip past a plain "out of range" one.
        if (!(r.duration > 0f && r.duration <= MaxDuration)) throw Bad(who, "duration", $"must be in (0, {MaxDuration}] seconds", r.duration);
        Finite(who, "gain", r.gain);
        if (r.layers == null || r.layers.Count == 0) throw new ArgumentException($"Synth recipe '{who}': layers must hold at least one layer.");
        CheckFilter(who, "filter", r.filter);
        for (var i = 0; i < r.layers.Count; i++)
        {
            var l = r.layers[i] ?? throw new ArgumentException($"Synth recipe '{who}': layers[{i}] is null.");
            var p = $"layers[{i}]";
            NonNegative(who, p + ".frequency", l.frequency);
            NonNegative(who, p + ".frequencyEnd", l.frequencyEnd);
            Finite(who, p + ".volume", l.volume);
            NonNegative(who, p + ".start", l.start);
            NonNegative(who, p + ".length", l.length);
            if (!(l.dutyCycle > 0f && l.dutyCycle < 1f)) throw Bad(who, p + ".dutyCycle", "must be in (0, 1)", l.dutyCycle);
            NonNegative(who, p + ".vibratoRate", l.vibratoRate);
            Finite(who, p + ".vibratoDepth", l.vibratoDepth);
            var e = l.envelope ?? throw new ArgumentException($"Synth recipe '{who}': {p}.envelope is null.");
            NonNegative(who, p + ".envelope.attack", e.attack);
            NonNegative(who, p + ".envelope.decay", e.decay);
            NonNegative(who, p + ".envelope.release", e.release);
            if (!(e.sustain >= 0f && e.sustain <= 1f)) throw Bad(who, p + ".envelope.sustain", "must be in [0, 1]", e.sustain);
            CheckFilter(who, p + ".filter", l.filter);
        }
    }

    private static void CheckFilter(string who, string path, SynthFilter? f)
    {
        if (f == null) throw new ArgumentException($"Synth recipe '{who}': {path} is null.");
        // An unused filter may hold any cutoff or resonance, since ApplyFilter returns before
        // reading them.
        if (f.type == SynthFilterType.None) return;
        if (!(f.cutoff > 0f) || !float.IsFinite(f.cutoff)) throw Bad(who, path + ".cutoff", "must be a positive number of Hz", f.cutoff);
        NonNegative(who, path + ".cutoffEnd", f.cutoffEnd);
        if (!(f.resonance > 0f) || !float.IsFinite(f.resonance)) throw Bad(who, path + ".resonance", "must be positive", f.resonance);
    }

    private static void NonNegative(string who, string path, float v)
    {
        if (!(v >= 0f) || !float.IsFinite(v)) throw Bad(who, path, "must be a finite number ≥ 0", v);
    }

    private static void Finite(string who, string path, float v)
    {
        if (!float.IsFinite(v)) throw Bad(who, path, "must be a finite number", v);
    }

    /// <summary>
    /// Returns the exception for the caller to throw, and formats with the invariant culture so
    /// that the reported value always has a decimal point.
    /// </summary>
    private static ArgumentException Bad(string who, string path, string rule, float value) =>
        new(string.Create(CultureInfo.InvariantCulture, $"Synth recipe '{who}': {path} {rule} (was {value})."));
}
