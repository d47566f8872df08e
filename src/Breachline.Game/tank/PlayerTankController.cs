using Breachline.Game.flow;
using Breachline.Platform.Content;
using Breachline.Platform.Hosting;
using Breachline.Platform.Objects;
using Breachline.Platform.Physics;
using Breachline.Platform.Rendering;

namespace Breachline.Game.tank;

/// <summary>
/// The player's tank, on its root next to the rigid body: it holds the tank's configuration and the
/// driving inputs the movement code writes, and hands each frame and physics step to the parts that
/// act on them (<see cref="TankDrive"/>, <see cref="TankEngineSwitch"/>, <see cref="TankWheelLayout"/>,
/// <see cref="TankTrackAnimation"/>, <see cref="TankEngineSound"/>) in the order the tank needs.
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
    private float _currentSteerInput;
    private bool _listening;
    private readonly TankWheelLayout _wheels = new();
    private TankDrive? _drive;
    private TankEngineSwitch? _engineSwitch;
    private TankTrackAnimation? _trackAnimation;
    private TankEngineSound? _engineSound;
    private Action<TankStateMachine.States>? _onStateChange;
    private Action? _onReset;

    public float CurrentGasInput { get; set; }
    public float CurrentBrakeInput { get; set; }
    public float TargetSteerInput { get; set; }
    /// <summary>The steering as the tracks get it: <see cref="TargetSteerInput"/> smoothed over the frames.</summary>
    public float CurrentSteerInput => _currentSteerInput;
    public IReadOnlyList<TankWheelCollider> WheelCollidersL => _wheels.Left;
    /// <summary>The track links' ground rays, cast together each step.</summary>
    public TrackLinkRays TrackRays { get; } = new();
    public IReadOnlyList<TankWheelCollider> WheelCollidersR => _wheels.Right;
    public IReadOnlyList<TankWheelCollider> AllWheelColliders => _wheels.All;
    public Rigidbody? Body => _rigidbody;
    public TankEngineConfig EngineConfig => tankConfig?.engine ?? DefaultEngine;

    private static readonly TankEngineConfig DefaultEngine = new();

    public TankDrive Drive => _drive ??= new TankDrive(this);
    public TankEngineSound EngineSound => _engineSound ??= new TankEngineSound(this);

    /// <summary>Speed of the body in km/h, refreshed every physics step.</summary>
    public float Speed => Drive.Speed;
    public float EngineRpm => Drive.EngineRpm;
    /// <summary>Ground distance the body has covered while the engine ran, for the run's statistics.</summary>
    public float DistanceDriven => Drive.DistanceDriven;
    /// <summary>Gas as the wheels feel it: nothing with the engine off.</summary>
    public float GasInput => Drive.GasInput;
    /// <summary>Brake as the wheels feel it; a request above 1 is a full brake. Works with the engine off.</summary>
    public float BrakeInput => Drive.BrakeInput;
    /// <summary>The torque factor the drive uses at <paramref name="speed"/> km/h.</summary>
    public float TorqueFactor(float speed) => Drive.TorqueFactor(speed);

    protected override void OnCreate()
    {
        SingletonSlot.Claim(this);
        CollectWheels();
        EngineSound.CreateLoopSounds();
        _rigidbody = GetComponent<Rigidbody>();
        if (_rigidbody != null)
        {
            _rigidbody.maxAngularVelocity = maxAngularVelocity;
            if (centerOfMassTransform != null)
                _rigidbody.centerOfMass = centerOfMassTransform.LocalPosition * Transform.LocalScale;
        }
        Drive.Attach(_rigidbody, EngineConfig.startingEngineTorqueCurve, Engine.GetService<RunCounters>());
        _engineSwitch = new TankEngineSwitch(this);
        _trackAnimation = new TankTrackAnimation(this);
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
    public void CollectWheels() => _wheels.Collect(GameObject);

    /// <summary>Parks the tank: the body stays where it is put until a spawn point makes it dynamic again.</summary>
    public void Reset()
    {
        if (_rigidbody != null) _rigidbody.isKinematic = true;
        CurrentGasInput = 0f;
        TargetSteerInput = 0f;
    }

    private void OnStateChange(TankStateMachine.States state)
    {
        if (IsActiveAndEnabled) _engineSwitch!.SwitchEngine(state == TankStateMachine.States.Move);
        else engineRunning = state == TankStateMachine.States.Move && engineRunning;
    }

    protected override void OnFrame()
    {
        var dt = Time.deltaTime;
        _currentSteerInput += (TargetSteerInput - _currentSteerInput) * Math.Clamp(dt * 5f, 0f, 1f);
        _trackAnimation?.Animate();
        EngineSound.Follow(dt);
    }

    protected override void OnPhysicsStep() => Drive.Step(Time.deltaTime, Engine.Random.Cosmetic);
}
