using System.Numerics;
using Breachline.Platform.Animation;
using Breachline.Platform.Objects;

namespace Breachline.Platform.Particles;

/// <summary>
/// Emits and moves camera-facing particles: a rate over time, timed bursts, start values drawn
/// between bounds, colour and size over life, gravity, in world or local space. Storage is two
/// fixed arrays of <see cref="maxParticles"/> entries, reallocated only when that number changes:
/// emitting and dying never allocate. Randomness comes from the engine's "particles" stream.
/// </summary>
public sealed class ParticleSystem : Component
{
    public const int MaxParticlesLimit = 100_000;
    private static readonly Vector3 DefaultGravity = new(0f, -9.81f, 0f);

    public bool playOnEnable = true;
    public bool looping = true;
    /// <summary>Seconds of one emission cycle; rate and bursts run against it.</summary>
    public float duration = 5f;
    /// <summary>Emission on or off without stopping the system (live particles carry on either way).</summary>
    public bool emissionEnabled = true;
    public float rateOverTime = 10f;
    public ParticleBurst[] bursts = [];

    public MinMaxFloat startSpeed = 5f;
    public MinMaxFloat startSize = 1f;
    public MinMaxFloat startLifetime = 5f;
    /// <summary>Degrees.</summary>
    public MinMaxFloat startRotation = 0f;
    /// <summary>Degrees per second.</summary>
    public MinMaxFloat rotationSpeed = 0f;
    public MinMaxColor startColor = Vector4.One;
    /// <summary>Multiplies the start colour over the particle's life; null leaves it as born.</summary>
    public ColorGradient? colorOverLifetime;
    /// <summary>Multiplies the start size over normalised age [0, 1]; null leaves it as born.</summary>
    public AnimationCurve? sizeOverLifetime;
    /// <summary>Share of the scene's gravity that pulls the particles.</summary>
    public float gravityModifier;
    /// <summary>Velocity lost per second, as a share (0 keeps it all).</summary>
    public float drag;
    public ParticleSimulationSpace simulationSpace = ParticleSimulationSpace.World;
    public ParticleShape shape = ParticleShape.Cone(25f, 0.1f);
    public int maxParticles = 1000;
    public ParticleBlendMode blendMode = ParticleBlendMode.Alpha;
    /// <summary>Runs on real time, so bullet time does not slow it.</summary>
    public bool useUnscaledTime;

    private ParticleState[] _state = [];
    private Particle[] _out = [];
    private int _count;
    private int[] _burstFired = [];
    private bool _playing;
    private bool _emitting;
    private float _time;
    private float _rateCarry;
    private Random? _random;

    /// <summary>Live particles, world space, valid until the next simulation step.</summary>
    public ReadOnlySpan<Particle> Particles => new(_out, 0, _count);
    public int ParticleCount => _count;
    /// <summary>Emitting, or still showing particles from the last emission.</summary>
    public bool IsPlaying => _playing && (_emitting || _count > 0);
    public bool IsEmitting => _playing && _emitting;
    /// <summary>Seconds into the current emission cycle.</summary>
    public float PlaybackTime => _time;

    protected internal override void OnEnable()
    {
        // Sized when the effect comes up (under a loading cover, for pooled effects), not by its first simulated frame.
        EnsureCapacity();
        ParticleRegistry.For(Engine).Add(this);
        if (playOnEnable) Play();
    }

    protected internal override void OnDisable() => ParticleRegistry.For(Engine).Remove(this);

    /// <summary>Sizes the particle buffers for <see cref="maxParticles"/> now, for a system that is switched on later in play.</summary>
    public void Reserve() => EnsureCapacity();

    /// <summary>Starts a fresh emission cycle (live particles stay).</summary>
    public void Play()
    {
        _playing = true;
        _emitting = true;
        _time = 0f;
        _rateCarry = 0f;
        Array.Clear(_burstFired);
    }

    /// <summary>Stops emitting; live particles finish their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        _emitting = false;
        if (clear) Clear();
    }

    public void Clear() => _count = 0;

    /// <summary>Emits <paramref name="count"/> particles now, playing or not (up to the cap).</summary>
    public void Emit(int count)
    {
        EnsureCapacity();
        var world = WorldMatrix();
        for (var i = 0; i < count && _count < _state.Length; i++) Spawn(world);
        WriteOutput();
    }

    internal void Simulate(float dt)
    {
        if (!float.IsFinite(dt) || dt < 0f) dt = 0f;
        EnsureCapacity();
        Age(dt);
        if (_playing && _emitting) RunEmission(dt);
        WriteOutput();
    }

    private void RunEmission(float dt)
    {
        var world = WorldMatrix();
        var cycle = duration > 0f && float.IsFinite(duration) ? duration : 0f;
        var end = _time + dt;
        // A cycle can wrap more than once in a long frame only with tiny durations; two passes are plenty.
        for (var pass = 0; pass < 2; pass++)
        {
            var stop = cycle > 0f ? MathF.Min(end, cycle) : end;
            if (emissionEnabled)
            {
                if (rateOverTime > 0f && float.IsFinite(rateOverTime))
                {
                    _rateCarry += rateOverTime * (stop - _time);
                    var n = (int)_rateCarry;
                    _rateCarry -= n;
                    for (var i = 0; i < n && _count < _state.Length; i++) Spawn(world);
                }
                FireBursts(stop, world);
            }
            if (cycle <= 0f || end < cycle)
            {
                _time = end;
                return;
            }
            if (!looping)
            {
                _time = cycle;
                _emitting = false;
                return;
            }
            end -= cycle;
            _time = 0f;
            Array.Clear(_burstFired);
        }
        _time = MathF.Min(end, cycle);
    }

    private void FireBursts(float upTo, in Matrix4x4 world)
    {
        if (_burstFired.Length != bursts.Length) _burstFired = new int[bursts.Length];
        for (var b = 0; b < bursts.Length; b++)
        {
            var burst = bursts[b];
            var interval = MathF.Max(1e-3f, burst.interval);
            while ((burst.cycles <= 0 || _burstFired[b] < burst.cycles) && burst.time + _burstFired[b] * interval <= upTo)
            {
                // An endless burst past the cycle's end would loop forever; the cycle bound stops it.
                if (burst.cycles <= 0 && duration > 0f && burst.time + _burstFired[b] * interval >= duration) break;
                _burstFired[b]++;
                for (var i = 0; i < burst.count && _count < _state.Length; i++) Spawn(world);
            }
        }
    }

    private void Age(float dt)
    {
        var gravity = (GameObject.Scene?.Settings.gravity ?? DefaultGravity) * gravityModifier;
        if (simulationSpace == ParticleSimulationSpace.Local) gravity = Transform.InverseTransformDirection(gravity);
        var keep = drag > 0f ? MathF.Max(0f, 1f - drag * dt) : 1f;
        var i = 0;
        while (i < _count)
        {
            ref var p = ref _state[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                // Swap-remove: order among particles does not matter until the drawer sorts them.
                _state[i] = _state[--_count];
                continue;
            }
            p.Velocity = (p.Velocity + gravity * dt) * keep;
            p.Position += p.Velocity * dt;
            p.Rotation += p.AngularVelocity * dt;
            i++;
        }
    }

    private void Spawn(in Matrix4x4 world)
    {
        var r = _random ??= Engine.Random.Stream("particles");
        shape.Sample(r, out var pos, out var dir);
        var speed = startSpeed.Sample(r);
        ref var p = ref _state[_count++];
        if (simulationSpace == ParticleSimulationSpace.World)
        {
            p.Position = Vector3.Transform(pos, world);
            p.Velocity = Vector3.Normalize(Vector3.TransformNormal(dir, world)) * speed;
        }
        else
        {
            p.Position = pos;
            p.Velocity = dir * speed;
        }
        p.Age = 0f;
        var life = startLifetime.Sample(r);
        p.Lifetime = life > 0f && float.IsFinite(life) ? life : 1e-3f;
        p.StartSize = startSize.Sample(r);
        p.StartColor = startColor.Sample(r);
        p.Rotation = startRotation.Sample(r) * (MathF.PI / 180f);
        p.AngularVelocity = rotationSpeed.Sample(r) * (MathF.PI / 180f);
    }

    private void WriteOutput()
    {
        var local = simulationSpace == ParticleSimulationSpace.Local;
        var world = local ? WorldMatrix() : Matrix4x4.Identity;
        for (var i = 0; i < _count; i++)
        {
            ref readonly var s = ref _state[i];
            ref var o = ref _out[i];
            var age = s.Age / s.Lifetime;
            o.Position = local ? Vector3.Transform(s.Position, world) : s.Position;
            o.NormalizedAge = age;
            o.Size = sizeOverLifetime != null ? s.StartSize * sizeOverLifetime.Evaluate(age) : s.StartSize;
            o.Color = colorOverLifetime != null ? s.StartColor * colorOverLifetime.Evaluate(age) : s.StartColor;
            o.Rotation = s.Rotation;
        }
    }

    // Scale is left out: a scaled emitter still throws full-size particles.
    private Matrix4x4 WorldMatrix() => Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);

    private void EnsureCapacity()
    {
        // Out-of-range capacities are clamped rather than thrown: a designer's typo must not stop the frame.
        var cap = Math.Clamp(maxParticles, 0, MaxParticlesLimit);
        if (_state.Length == cap) return;
        var state = new ParticleState[cap];
        var output = new Particle[cap];
        _count = Math.Min(_count, cap);
        Array.Copy(_state, state, _count);
        _state = state;
        _out = output;
    }
}
