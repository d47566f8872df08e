using System.Numerics;
using Breachline.Game.flow;
using Breachline.Game.tank;
using Breachline.Platform.Content;
using Breachline.Platform.Hosting;
using Breachline.Platform.Objects;
using Breachline.Platform.Rendering;
using Breachline.Platform.Tweens;

namespace Breachline.Game.enemies;

/// <summary>
/// An enemy tank's own part: its wheels turn and its tracks scroll with its speed, its turret swings
/// onto the player once the alarm is up, and it opens fire (through the common enemy gun) 0.2 s after
/// turning, unless its cover routine leads it from point to point and fires on arrival. At death it
/// stops at once and its wreck effects play.
/// </summary>
public sealed class EnemyTankController : Component
{
    public const float TurnSeconds = 0.2f;
    /// <summary>The run's figure of enemy tanks destroyed.</summary>
    public const string DestroyedCounter = "enemyTanksDestroyed";

    public Transform? topPart;
    [Min(0)] public float lookSpeed = 3f;
    public List<Transform> wheels = new();
    public List<MeshRenderer> tracks = new();
    public NavMeshMover? movementHandler;
    /// <summary>Degrees of wheel turn per second and per metre per second of speed.</summary>
    public float wheelRotateSpeed = 60f;
    /// <summary>Texture offset per second and per metre per second of speed.</summary>
    public float trackRotationSpeed = 0.6f;
    /// <summary>Raised once when the tank dies: the wreck's fire and smoke, and its blast, are bound here.</summary>
    public EventBindings onWrecked = new();

    private EnemyAI? _ai;
    private CoverBehaviour? _cover;
    private Action? _onAlarm;
    private Action<EnemyAI.State>? _onState;
    private bool _isOnAlarm;
    private Vector3 _wheelTargetRotation;
    private Vector2 _targetTrackOffset;
    // The 0.2 s turn to the player runs here rather than as a routine and a tween, so that a fight of
    // many tanks changing state allocates nothing.
    private TimedTurn _turn = new();

    public bool IsOnAlarm => _isOnAlarm;
    public bool IsTurning => _turn.IsTurning;
    public Vector3 WheelRotation => _wheelTargetRotation;
    public Vector2 TrackOffset => _targetTrackOffset;

    protected override void OnFirstFrame()
    {
        _ai = GetComponent<EnemyAI>();
        _cover = GetComponent<CoverBehaviour>();
        if (_ai == null) return;
        _onAlarm = Alarmed;
        _onState = StateChanged;
        _ai.OnAIStateChange += _onState;
        _ai.OnAlarm += _onAlarm;
        if (_ai.AIState == EnemyAI.State.Dead) StateChanged(EnemyAI.State.Dead);
    }

    protected override void OnFrame()
    {
        var dt = Time.deltaTime;
        var speed = movementHandler?.Velocity ?? 0f;
        if (wheels.Count > 0)
        {
            // Scaled by the frame time: a slow frame must not slow the wheels.
            _wheelTargetRotation.X = (_wheelTargetRotation.X + speed * wheelRotateSpeed * dt) % 360f;
            var rotation = EulerAngles.ToQuaternion(_wheelTargetRotation);
            foreach (var wheel in wheels)
                if (wheel != null) wheel.LocalRotation = rotation;
        }
        if (tracks.Count > 0 && tracks[0] != null)
        {
            var offset = tracks[0].material.GetTextureOffset(Material.BaseMapProperty);
            _targetTrackOffset = new Vector2((offset.X - speed * trackRotationSpeed * dt) % 1f, offset.Y);
            foreach (var track in tracks)
                track?.material.SetTextureOffset(Material.BaseMapProperty, _targetTrackOffset);
        }
        var tank = PlayerTankController.Instance;
        if (topPart == null || tank == null || tank.IsDestroyed) return;
        if (_isOnAlarm) TransformHelper.SmoothLookAtIgnoreY(topPart, tank.Transform.Position, lookSpeed);
        if (!_turn.IsTurning) return;
        // The turn to the player wins over the slow follow while it runs, as a tween updating after the frame would.
        var done = _turn.Advance(dt, out var turned);
        topPart.Rotation = turned;
        if (done) _ai?.ChangeAIState(EnemyAI.State.Fire);
    }

    private void Alarmed()
    {
        _ai!.ChangeAIState(EnemyAI.State.Alarm);
        _isOnAlarm = true;
        if (_cover == null || !_cover.Enabled) StartShooting();
    }

    private void StateChanged(EnemyAI.State state)
    {
        switch (state)
        {
            case EnemyAI.State.Dead:
                Die();
                break;
            case EnemyAI.State.Fire:
                StartShooting();
                break;
            default:
                _turn.Stop();
                break;
        }
    }

    /// <summary>Turns the turret onto the player over <see cref="TurnSeconds"/>, then opens fire (already firing: nothing changes).</summary>
    private void StartShooting()
    {
        var tank = PlayerTankController.Instance;
        if (topPart == null || tank == null || tank.IsDestroyed)
        {
            _ai?.ChangeAIState(EnemyAI.State.Fire);
            return;
        }
        var from = topPart.Rotation;
        var d = tank.Transform.Position - topPart.Position;
        _turn.Begin(from, d.LengthSquared() > 1e-6f ? EulerAngles.LookRotation(d, Vector3.UnitY, from) : from, TurnSeconds);
    }

    private void Die()
    {
        Unsubscribe();
        _turn.Stop();
        movementHandler?.Stop();
        Enabled = false;
        Engine.GetService<RunCounters>()?.Add(DestroyedCounter, 1);
        onWrecked.Invoke();
    }

    private void Unsubscribe()
    {
        if (_ai == null) return;
        if (_onAlarm != null) _ai.OnAlarm -= _onAlarm;
        if (_onState != null) _ai.OnAIStateChange -= _onState;
    }

    protected override void OnDestroyed() => Unsubscribe();
}
