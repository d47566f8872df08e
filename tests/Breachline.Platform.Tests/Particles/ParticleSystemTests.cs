/*
 * Drives a particle system through a test engine and checks how many particles live, when emission
 * starts and ends, what values reach the renderer, and that a frame allocates nothing. Most tests
 * get their system from Make, advance the engine by steps or seconds, and then read ParticleCount,
 * Particles or the playing flags. The seed test builds two engines of its own, because it compares
 * whole runs. Expected numbers follow from rate, lifetime and elapsed time, so a change to the
 * default values set in Make shifts them.
 */
using System.Numerics;
using Breachline.Platform.Animation;
using Breachline.Platform.Particles;

namespace Breachline.Platform.Tests.Particles;

public sealed class ParticleSystemTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so every case starts with its
    /// own engine and no particles left from another.
    /// </summary>
    private readonly TestEngine _t = new();

    private ParticleSystem Make(Action<ParticleSystem> setup)
    {
        // The object stays inactive while the system is configured, so that it is enabled with its
        // final values; a burst at time 0 or playOnEnable would otherwise act on half-set fields.
        var go = _t.Engine.CreateObject("Fx");
        go.SetActive(false);
        var ps = go.AddComponent<ParticleSystem>();
        // A long lifetime and a zero rate mean that only what setup asks for is emitted and
        // nothing dies by itself. Setup runs afterwards and may override both.
        ps.startLifetime = 100f;
        ps.rateOverTime = 0f;
        setup(ps);
        go.SetActive(true);
        return ps;
    }

    // rate, lifetime, max, seconds, expected live count
    [Theory]
    [InlineData(30f, 100f, 1000, 2f, 60)]   // rate × time
    [InlineData(30f, 0.5f, 1000, 3f, 15)]   // only the last lifetime's worth survive
    [InlineData(1000f, 100f, 50, 2f, 50)]   // the cap holds
    [InlineData(7.5f, 100f, 1000, 2f, 15)]  // fractional rates carry over between frames
    public void Live_count_follows_rate_lifetime_and_cap(float rate, float lifetime, int max, float seconds, int expected)
    {
        // The 100 s duration keeps every case inside its first loop. With 30 per second and a 0.5
        // s lifetime, 30 × 0.5 = 15 are alive at any later moment; one either way is allowed for
        // the frame on which a particle is born or dies.
        var ps = Make(p => { p.rateOverTime = rate; p.startLifetime = lifetime; p.maxParticles = max; p.duration = 100f; });
        _t.StepSeconds(seconds);
        Assert.InRange(ps.ParticleCount, expected - 1, expected + 1);
    }

    [Fact]
    public void Bursts_fire_their_cycles_and_again_each_loop()
    {
        var ps = Make(p =>
        {
            p.duration = 1f;
            p.bursts = [new ParticleBurst(0f, 5), new ParticleBurst(0.5f, 2, cycles: 3, interval: 0.1f)];
        });
        _t.Step(1);
        Assert.Equal(5, ps.ParticleCount);
        // By about 0.75 s the second burst has fired at 0.5, 0.6 and 0.7 s, adding 3 × 2 to the
        // first 5.
        _t.StepSeconds(0.75f);
        Assert.Equal(11, ps.ParticleCount);
        _t.StepSeconds(0.3f); // past the loop: the first burst fires again
        Assert.Equal(16, ps.ParticleCount);
    }

    [Fact]
    public void Non_looping_system_stops_emitting_and_ends_when_its_particles_die()
    {
        // At 0.9 s the system is within its 1 s duration. At 1.1 s emission is over but the last
        // particles still live, so it counts as playing; by 1.7 s even one born at 1 s has passed
        // its 0.5 s lifetime.
        var ps = Make(p => { p.looping = false; p.duration = 1f; p.rateOverTime = 20f; p.startLifetime = 0.5f; });
        _t.StepSeconds(0.9f);
        Assert.True(ps.IsEmitting);
        _t.StepSeconds(0.2f);
        Assert.False(ps.IsEmitting);
        Assert.True(ps.IsPlaying);
        _t.StepSeconds(0.6f);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
    }

    [Fact]
    public void Stop_Clear_Emit_and_emission_switch()
    {
        var ps = Make(p => { p.rateOverTime = 60f; p.duration = 100f; });
        _t.StepSeconds(0.5f);
        var count = ps.ParticleCount;
        ps.Stop();
        _t.StepSeconds(0.5f);
        Assert.Equal(count, ps.ParticleCount);
        ps.Clear();
        Assert.Equal(0, ps.ParticleCount);
        // Emit works on a stopped system and adds exactly the number asked for.
        ps.Emit(12);
        Assert.Equal(12, ps.ParticleCount);
        ps.Play();
        // Play has just resumed a rate of 60 per second, so only this switch keeps the count at 12
        // during the next half second.
        ps.emissionEnabled = false;
        _t.StepSeconds(0.5f);
        Assert.Equal(12, ps.ParticleCount);
    }

    [Fact]
    public void Colour_size_gravity_and_space_shape_what_the_renderer_gets()
    {
        var ps = Make(p =>
        {
            p.shape = ParticleShape.Point;
            p.startSpeed = 0f;
            p.startLifetime = 2f;
            p.startSize = 2f;
            p.startColor = new Vector4(1f, 0.5f, 0.2f, 1f);
            p.colorOverLifetime = ColorGradient.Between(Vector4.One, new Vector4(1f, 1f, 1f, 0f));
            p.sizeOverLifetime = AnimationCurve.Linear(0f, 1f, 1f, 0.5f);
            p.gravityModifier = 1f;
            p.simulationSpace = ParticleSimulationSpace.World;
            p.playOnEnable = false;
        });
        ps.Emit(1);
        _t.StepSeconds(1f);
        var p = ps.Particles[0];
        // One second of a two-second life is half the age range: alpha is 1 × 0.5, green keeps its
        // start value 0.5 × 1, and size is 2 × 0.75 = 1.5.
        Assert.Equal(0.5f, p.NormalizedAge, 2);
        Assert.Equal(0.5f, p.Color.W, 2);
        Assert.Equal(0.5f, p.Color.Y, 2);
        Assert.Equal(1.5f, p.Size, 2);
        Assert.InRange(p.Position.Y, -5.5f, -4.5f); // about ½ g t²

        // World particles stay put when the emitter moves; local ones ride along.
        var before = ps.Particles[0].Position;
        ps.Transform.Position += new Vector3(10f, 0f, 0f);
        _t.Step();
        Assert.Equal(before.X, ps.Particles[0].Position.X, 3);
        ps.simulationSpace = ParticleSimulationSpace.Local;
        ps.gravityModifier = 0f;
        // The old particle is cleared so that index 0 is one born in local space. It is emitted
        // with the emitter at x = 10 and must read 15 after the move of 5, so Position is given in
        // world space.
        ps.Clear();
        ps.Emit(1);
        ps.Transform.Position += new Vector3(5f, 0f, 0f);
        _t.Step();
        Assert.Equal(15f, ps.Particles[0].Position.X, 3);
    }

    [Fact]
    public void Same_seed_gives_the_same_particles()
    {
        static Vector3 Run()
        {
            var t = new TestEngine(seed: 3);
            var ps = t.Engine.CreateObject("Fx").AddComponent<ParticleSystem>();
            ps.shape = ParticleShape.Sphere(1f);
            ps.startSpeed = new MinMaxFloat(1f, 4f);
            t.Step(10);
            // The ten steps must leave at least one living particle, or the index would be −1 and
            // throw.
            return ps.Particles[ps.ParticleCount - 1].Position;
        }
        Assert.Equal(Run(), Run());
    }

    [Fact]
    public void Simulating_allocates_nothing_per_frame()
    {
        var ps = Make(p =>
        {
            p.rateOverTime = 200f;
            p.startLifetime = new MinMaxFloat(0.2f, 0.6f);
            p.startColor = new MinMaxColor(Vector4.One, new Vector4(1f, 0.3f, 0.1f, 1f));
            p.colorOverLifetime = ColorGradient.Between(Vector4.One, Vector4.Zero);
            p.sizeOverLifetime = AnimationCurve.Linear(0f, 1f, 1f, 3f);
            p.bursts = [new ParticleBurst(0.1f, 30, cycles: 0, interval: 0.25f)];
            p.duration = 1f;
            p.gravityModifier = 0.3f;
            p.maxParticles = 500;
        });
        // These steps bring the system to its steady load, with bursts, deaths and loops already
        // seen, before allocation is measured.
        _t.Step(120);
        Assert.Equal(0, Allocations.Min(() => _t.Step(300)));
        // Guards against a zero that comes only from an idle system.
        Assert.True(ps.ParticleCount > 0);
    }
}
