using System.Numerics;
using Breachline.Platform.Content;
using Breachline.Platform.Hosting;
using Breachline.Platform.Physics;
using Breachline.Platform.Timing;

namespace Breachline.Game.tank;

/// <summary>
/// The tank's skid-steer drive, which its controller runs every physics step: the pedals and the
/// smoothed steering become motor and brake torques on the wheels of each track. Its own readings
/// (speed, revolutions, whether the engine feeds the wheels, the direction) are what the wheels, the
/// exhaust and the engine sound go by.
/// </summary>
public sealed class TankDrive
{
    private readonly PlayerTankController _tank;
    private Rigidbody? _rigidbody;
    private RunCounters? _counters;
    private Curve _engineTorqueCurve = Curve.Constant(1f);
    private float _fuelInput = 1f;
    private int _direction = 1;
    private float _engineRpm;
    private float _orgMaxSpeed;
    private float _reverseDelay;
    private bool _canGoReverseNow;

    internal TankDrive(PlayerTankController tank) => _tank = tank;

    /// <summary>Speed of the body in km/h, refreshed every physics step.</summary>
    public float Speed { get; private set; }
    public float EngineRpm => _engineRpm;
    /// <summary>Ground distance the body has covered while the engine ran, for the run's statistics.</summary>
    public float DistanceDriven { get; private set; }

    /// <summary>Gas as the wheels feel it: nothing with the engine off.</summary>
    public float GasInput => _fuelInput <= 0.25f ? 0f : Math.Clamp(_direction == 1 ? _tank.CurrentGasInput : _tank.CurrentBrakeInput, 0f, 1f);

    /// <summary>Brake as the wheels feel it; a request above 1 is a full brake. Works with the engine off.</summary>
    public float BrakeInput => Math.Clamp(_direction == 1 ? _tank.CurrentBrakeInput : _tank.CurrentGasInput, 0f, 1f);

    /// <summary>Takes the body to drive and the torque curve to use until the first step builds its own.</summary>
    internal void Attach(Rigidbody? rigidbody, Curve? startingTorqueCurve, RunCounters? counters)
    {
        _rigidbody = rigidbody;
        _engineTorqueCurve = startingTorqueCurve ?? Curve.Constant(1f);
        _counters = counters;
    }

    /// <summary>The torque factor the drive uses at <paramref name="speed"/> km/h.</summary>
    public float TorqueFactor(float speed) => _engineTorqueCurve.Evaluate(speed);

    internal void Step(float dt, Random cosmetic)
    {
        if (_rigidbody == null) return;
        HandleEngine(_rigidbody, dt, cosmetic);
        UpdateEngineAnimationCurve();
    }

    private void HandleEngine(Rigidbody rb, float dt, Random cosmetic)
    {
        var tank = _tank;
        var velocity = rb.velocity;
        Speed = velocity.Length() * 3.6f;
        _fuelInput = tank.engineRunning ? 1f : 0f;
        if (tank.engineRunning && !rb.isKinematic)
        {
            DistanceDriven += new Vector2(velocity.X, velocity.Z).Length() * dt;
            _counters?.Set("tankDistanceDriven", DistanceDriven);
        }
        var engine = tank.EngineConfig;
        var steer = tank.CurrentSteerInput;

        var g = GasInput;
        var target = Math.Clamp(2f * engine.minEngineRpm * Math.Clamp(g + MathF.Abs(steer), 0f, 1f), engine.minEngineRpm, MathF.Max(engine.minEngineRpm, engine.maxEngineRpm));
        var jitter = RandomStreams.Range(cosmetic, -50f, 50f);
        _engineRpm += Math.Clamp(2f * dt, 0f, 1f) * (_fuelInput * (target + jitter) - _engineRpm);

        var forwardVelocity = Vector3.Dot(velocity, Vector3.Transform(Vector3.UnitZ, rb.rotation));
        _direction = tank.CurrentGasInput < 0f && forwardVelocity < 1f && _canGoReverseNow ? -1 : 1;
        if (tank.CurrentBrakeInput > 0.1f && Speed < 5f) _reverseDelay += dt;
        else if (tank.CurrentBrakeInput > 0f && forwardVelocity > 1f) _reverseDelay = 0f;
        _canGoReverseNow = _reverseDelay >= 0.5f;

        var e = GasInput;
        var curve = _engineTorqueCurve.Evaluate(Speed);
        var brake = engine.brakeTorque * BrakeInput;
        // Indexed: a foreach over the read-only lists would box their enumerators every step.
        var left = tank.WheelCollidersL;
        for (var i = 0; i < left.Count; i++)
        {
            left[i].ApplyMotorTorque(engine.engineTorque * Math.Clamp(steer + e * _direction, -1f, 1f) * curve * _fuelInput);
            left[i].ApplyBrakeTorque(brake);
        }
        var right = tank.WheelCollidersR;
        for (var i = 0; i < right.Count; i++)
        {
            right[i].ApplyMotorTorque(engine.engineTorque * Math.Clamp(e * _direction - steer, -1f, 1f) * curve * _fuelInput);
            right[i].ApplyBrakeTorque(brake);
        }
    }

    private void UpdateEngineAnimationCurve()
    {
        var max = _tank.EngineConfig.maxSpeed;
        if (_orgMaxSpeed == max) return;
        // Full torque from standstill, half at half the top speed, none at the top; held beyond it.
        _engineTorqueCurve = max > 0f ? Curve.EaseInOut(0f, 1f, max, 0f) : Curve.Constant(0f);
        _orgMaxSpeed = max;
    }
}
