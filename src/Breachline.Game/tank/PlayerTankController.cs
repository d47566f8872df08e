using System.Numerics;
using Breachline.Game.flow;
using Breachline.Platform.Audio;
using Breachline.Platform.Content;
using Breachline.Platform.Hosting;
using Breachline.Platform.Objects;
using Breachline.Platform.Physics;
using Breachline.Platform.Rendering;
using Breachline.Platform.Timing;

namespace Breachline.Game.tank;

/// <summary>
/// The player's tank, on its root next to the rigid body: driving inputs written by the movement code,
/// the engine switch, the wheels by side, the skid-steer drive that turns the inputs into wheel torques,
/// the track and gear animation, and the engine and brake sounds that follow the pedals.
/// </summary>
public sealed class PlayerTankController : Component
{
    public static PlayerTankController? Instance => SingletonSlot.Get<PlayerTankController>();

    public PlayerTankGunController? gunController;
    public PlayerMovementHandler? movementHandler;
    public TankConfig? tankConfig;
    /// <summary>When false the turret does not follow the aim.</summary>
    public bool canControl = true;
    public TankStateMachine? stateMachine;
    /// <summary>Upper limit of the body's angular speed, rad/s.</summary>
    [Min(0, exclusive: true)] public float maxAngularVelocity = 1.5f;
    public SharedEvent? levelCompleteEvent;
    public Transform[] uselessGearTransformL = [];
    public Transform[] uselessGearTransformR = [];
    public Transform? centerOfMassTransform;
    public MeshRenderer? leftTrackMesh;
    public MeshRenderer? rightTrackMesh;
    public float trackScrollSpeedMultiplier = 1f;

    [NotConfigured] public bool engineRunning;

    private Rigidbody? _rigidbody;
    private Curve _engineTorqueCurve = Curve.Constant(1f);
    private float _fuelInput = 1f;
    private int _direction = 1;
    private float _currentSteerInput;
    private float _engineRpm;
    private float _orgMaxSpeed;
    private float _reverseDelay;
    private bool _canGoReverseNow;
    private bool _listening;
    private readonly List<TankWheelCollider> _left = new(8), _right = new(8), _all = new(16);
    private Action<TankStateMachine.States>? _onStateChange;
    private Action? _onReset;
    private RunCounters? _counters;
    private AudioSource? _engineIdleAudio, _engineRunningAudio, _brakeAudio;

    public float Speed { get; private set; }
    public float CurrentGasInput { get; set; }
    public float CurrentBrakeInput { get; set; }
    public float TargetSteerInput { get; set; }
    public float CurrentSteerInput => _currentSteerInput;
    public float EngineRpm => _engineRpm;
    public IReadOnlyList<TankWheelCollider> WheelCollidersL => _left;
    public IReadOnlyList<TankWheelCollider> WheelCollidersR => _right;
    public IReadOnlyList<TankWheelCollider> AllWheelColliders => _all;
    public Rigidbody? Body => _rigidbody;
    public TankEngineConfig EngineConfig => tankConfig?.engine ?? DefaultEngine;
    public AudioSource? EngineIdleAudio => _engineIdleAudio;
    public AudioSource? EngineRunningAudio => _engineRunningAudio;
    public AudioSource? BrakeAudio => _brakeAudio;

    private static readonly TankEngineConfig DefaultEngine = new();

    /// <summary>Ground distance the body has covered while the engine ran, for the run's statistics.</summary>
    public float DistanceDriven { get; private set; }

    /// <summary>Gas as the wheels feel it: nothing with the engine off.</summary>
    public float GasInput => _fuelInput <= 0.25f ? 0f : Math.Clamp(_direction == 1 ? CurrentGasInput : CurrentBrakeInput, 0f, 1f);

    /// <summary>Brake as the wheels feel it; a request above 1 is a full brake. Works with the engine off.</summary>
    public float BrakeInput => Math.Clamp(_direction == 1 ? CurrentBrakeInput : CurrentGasInput, 0f, 1f);

    protected override void OnCreate()
    {
        SingletonSlot.Claim(this);
        CollectWheels();
        CreateLoopSounds();
        _rigidbody = GetComponent<Rigidbody>();
        if (_rigidbody != null)
        {
            _rigidbody.maxAngularVelocity = maxAngularVelocity;
            if (centerOfMassTransform != null)
                _rigidbody.centerOfMass = centerOfMassTransform.LocalPosition * Transform.LocalScale;
        }
        _engineTorqueCurve = EngineConfig.startingEngineTorqueCurve ?? Curve.Constant(1f);
        _counters = Engine.GetService<RunCounters>();
        _onStateChange = OnStateChange;
        _onReset = Reset;
        if (stateMachine != null) stateMachine.OnStateChange += _onStateChange;
        _listening = true;
    }

    protected override void OnDestroyed()
    {
        if (_listening)
        {
            if (stateMachine != null) stateMachine.OnStateChange -= _onStateChange;
            levelCompleteEvent?.Unregister(_onReset!);
            _listening = false;
        }
    }

    protected override void OnFirstFrame()
    {
        // The game's binder may be created after the tank; its level-completed channel is taken now.
        levelCompleteEvent ??= GlobalBinder.Instance?.levelCompletedEvent;
        levelCompleteEvent?.Register(_onReset!);
        stateMachine?.ChangeState(TankStateMachine.States.Idle);
    }

    /// <summary>Re-reads the wheels (all active <see cref="TankWheelCollider"/>s below the root, in hierarchy order).</summary>
    public void CollectWheels()
    {
        _all.Clear();
        _left.Clear();
        _right.Clear();
        GameObject.GetComponentsInChildren(_all, false);
        foreach (var w in _all)
        {
            // A wheel on the centre line counts as left.
            if (w.Transform.LocalPosition.X > 0f) _right.Add(w);
            else _left.Add(w);
        }
    }

    /// <summary>Fewest wheels per side: the track and gear animation read the middle wheel of a side,
    /// and the brake sound reads the third left wheel.</summary>
    public const int MinWheelsLeft = 3, MinWheelsRight = 2;

    /// <summary>Why a tank's wheels cannot drive it, or null. Checked when content loads, so a tank that
    /// would read past its wheel lists never reaches play.</summary>
    public static string? WheelLayoutProblem(GameObject tank)
    {
        var wheels = new List<TankWheelCollider>();
        tank.GetComponentsInChildren(wheels, false);
        int left = 0, right = 0;
        foreach (var w in wheels)
        {
            if (w.Transform.LocalPosition.X > 0f) right++;
            else left++;
        }
        if (left >= MinWheelsLeft && right >= MinWheelsRight) return null;
        return $"wheels: expected at least {MinWheelsLeft} active wheels on the left (x ≤ 0) and {MinWheelsRight} on the right, found {left} and {right}";
    }

    // The loops play for the tank's whole life; only their volume and pitch follow the engine.
    private void CreateLoopSounds()
    {
        var audio = tankConfig?.audio;
        if (audio == null) return;
        _engineIdleAudio = TankAudioManager.PlayAudio(GameObject, "engineIdleAudio", 5f, 50f, 0f, audio.engineIdleAudioClip?.Clip, true, true, false);
        _engineRunningAudio = TankAudioManager.PlayAudio(GameObject, "engineRunningAudio", 5f, 50f, 0f, audio.engineRunningAudioClip?.Clip, true, true, false);
        _brakeAudio = TankAudioManager.PlayAudio(GameObject, "Brake Sound AudioSource", 5f, 50f, 0f, audio.brakeClip?.Clip, true, true, false);
        // Rendered and handed to the device now, so the first start-up does not hitch.
        var start = audio.engineStartUpAudioClip?.Clip;
        if (start != null) Engine.GetModule<AudioSystem>()?.Preload(start);
    }

    /// <summary>Parks the tank: the body stays where it is put until a spawn point makes it dynamic again.</summary>
    public void Reset()
    {
        if (_rigidbody != null) _rigidbody.isKinematic = true;
        CurrentGasInput = 0f;
        TargetSteerInput = 0f;
    }

    private void OnStateChange(TankStateMachine.States state)
    {
        if (IsActiveAndEnabled) StartRoutine(SwitchEngine(state == TankStateMachine.States.Move));
        else engineRunning = state == TankStateMachine.States.Move && engineRunning;
    }

    private IEnumerator<object?> SwitchEngine(bool shouldStart)
    {
        if (shouldStart && !engineRunning)
        {
            if (tankConfig?.audio != null) TankAudioManager.PlayEngineStartAudio(GameObject, tankConfig.audio.engineStartUpAudioClip);
            yield return RoutineHelper.WaitSeconds(1f);
            // A tank that left Move during the start-up second (menu, replay, idle) must not come back
            // with its engine running until the next drive.
            if (stateMachine == null || stateMachine.State == TankStateMachine.States.Move) engineRunning = true;
        }
        else if (!shouldStart && engineRunning)
        {
            engineRunning = false;
        }
    }

    protected override void OnFrame()
    {
        var dt = Time.deltaTime;
        _currentSteerInput += (TargetSteerInput - _currentSteerInput) * Math.Clamp(dt * 5f, 0f, 1f);
        TrackAnimation();
        AnimateGears();
        EngineAndBrakeSounds(dt);
    }

    private void EngineAndBrakeSounds(float dt)
    {
        var audio = tankConfig?.audio;
        if (audio == null) return;
        var f = Math.Clamp(10f * dt, 0f, 1f);
        var g = GasInput;
        var maxRpm = EngineConfig.maxEngineRpm;
        // An engine without a top speed of revolutions has no span to scale by: it sounds at its lowest pitch.
        var revs = maxRpm > 0f ? Math.Clamp(_engineRpm / maxRpm, 0f, 1f) : 0f;
        var pitch = engineRunning ? audio.minEngineSoundPitch + (audio.maxEngineSoundPitch - audio.minEngineSoundPitch) * revs : 0f;
        if (_engineRunningAudio != null && audio.engineRunningAudioClip != null)
        {
            var volume = Bound(Math.Clamp(g + MathF.Abs(_currentSteerInput) * 0.5f, 0f, 1f), audio.minEngineSoundVolume, audio.maxEngineSoundVolume);
            Approach(_engineRunningAudio, volume, pitch, f);
        }
        if (_engineIdleAudio != null && audio.engineIdleAudioClip != null)
            Approach(_engineIdleAudio, Bound(g + 1f, audio.minEngineSoundVolume, 1f), pitch, f);
        if (_brakeAudio != null)
        {
            var wheel = _left.Count > 2 ? _left[2].wheelCollider : null;
            var turning = wheel != null ? Math.Clamp(wheel.rpm / 50f, 0f, 1f) : 0f;
            _brakeAudio.volume = audio.maxBrakeSoundVolume * Math.Clamp(Math.Clamp(CurrentBrakeInput, 0f, 1f) * turning, 0f, 1f);
        }
    }

    private static void Approach(AudioSource source, float volume, float pitch, float f)
    {
        source.volume += (volume - source.volume) * f;
        source.pitch += (pitch - source.pitch) * f;
    }

    // Data may give a lower bound above the upper one; the upper then wins instead of the clamp throwing mid-frame.
    private static float Bound(float value, float min, float max) => MathF.Min(MathF.Max(value, min), max);

    protected override void OnPhysicsStep()
    {
        var dt = Time.deltaTime;
        if (_rigidbody == null) return;
        HandleEngine(dt);
        UpdateEngineAnimationCurve();
    }

    private void HandleEngine(float dt)
    {
        var rb = _rigidbody!;
        var velocity = rb.velocity;
        Speed = velocity.Length() * 3.6f;
        _fuelInput = engineRunning ? 1f : 0f;
        if (engineRunning && !rb.isKinematic)
        {
            DistanceDriven += new Vector2(velocity.X, velocity.Z).Length() * dt;
            _counters?.Set("tankDistanceDriven", DistanceDriven);
        }
        var engine = EngineConfig;

        var g = _fuelInput <= 0.25f ? 0f : Math.Clamp(_direction == 1 ? CurrentGasInput : CurrentBrakeInput, 0f, 1f);
        var target = Math.Clamp(2f * engine.minEngineRpm * Math.Clamp(g + MathF.Abs(_currentSteerInput), 0f, 1f), engine.minEngineRpm, MathF.Max(engine.minEngineRpm, engine.maxEngineRpm));
        var jitter = RandomStreams.Range(Engine.Random.Cosmetic, -50f, 50f);
        _engineRpm += Math.Clamp(2f * dt, 0f, 1f) * (_fuelInput * (target + jitter) - _engineRpm);

        var forwardVelocity = Vector3.Dot(velocity, Vector3.Transform(Vector3.UnitZ, rb.rotation));
        _direction = CurrentGasInput < 0f && forwardVelocity < 1f && _canGoReverseNow ? -1 : 1;
        if (CurrentBrakeInput > 0.1f && Speed < 5f) _reverseDelay += dt;
        else if (CurrentBrakeInput > 0f && forwardVelocity > 1f) _reverseDelay = 0f;
        _canGoReverseNow = _reverseDelay >= 0.5f;

        var e = GasInput;
        var curve = _engineTorqueCurve.Evaluate(Speed);
        var brake = engine.brakeTorque * BrakeInput;
        foreach (var w in _left)
        {
            w.ApplyMotorTorque(engine.engineTorque * Math.Clamp(_currentSteerInput + e * _direction, -1f, 1f) * curve * _fuelInput);
            w.ApplyBrakeTorque(brake);
        }
        foreach (var w in _right)
        {
            w.ApplyMotorTorque(engine.engineTorque * Math.Clamp(e * _direction - _currentSteerInput, -1f, 1f) * curve * _fuelInput);
            w.ApplyBrakeTorque(brake);
        }
    }

    private void UpdateEngineAnimationCurve()
    {
        var max = EngineConfig.maxSpeed;
        if (_orgMaxSpeed == max) return;
        // Full torque from standstill, half at half the top speed, none at the top; held beyond it.
        _engineTorqueCurve = max > 0f ? Curve.EaseInOut(0f, 1f, max, 0f) : Curve.Constant(0f);
        _orgMaxSpeed = max;
    }

    /// <summary>The torque factor the drive uses at <paramref name="speed"/> km/h.</summary>
    public float TorqueFactor(float speed) => _engineTorqueCurve.Evaluate(speed);

    /// <summary>The wheel whose spin a side's track and gears follow (index ⌈n / 2⌉, kept inside the list).</summary>
    internal static TankWheelCollider? TrackWheel(List<TankWheelCollider> side) =>
        side.Count == 0 ? null : side[Math.Min((side.Count + 1) / 2, side.Count - 1)];

    private void TrackAnimation()
    {
        if (leftTrackMesh == null || rightTrackMesh == null) return;
        Scroll(leftTrackMesh, TrackWheel(_left));
        Scroll(rightTrackMesh, TrackWheel(_right));
    }

    private void Scroll(MeshRenderer track, TankWheelCollider? wheel)
    {
        if (wheel == null) return;
        var offset = new Vector2(wheel.wheelRotation / 1000f * trackScrollSpeedMultiplier, 0f);
        var m = track.material;
        m.SetTextureOffset(Material.BaseMapProperty, offset);
        m.SetTextureOffset(Material.BumpMapProperty, offset);
    }

    private void AnimateGears()
    {
        Turn(uselessGearTransformR, TrackWheel(_right));
        Turn(uselessGearTransformL, TrackWheel(_left));
    }

    private static void Turn(Transform[] gears, TankWheelCollider? wheel)
    {
        if (wheel == null || gears.Length == 0) return;
        var rot = wheel.Transform.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitX, wheel.wheelRotation * (MathF.PI / 180f));
        foreach (var g in gears)
            if (g != null) g.Rotation = rot;
    }
}
