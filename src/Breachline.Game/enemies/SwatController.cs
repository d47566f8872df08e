using System.Numerics;
using Breachline.Game.tank;
using Breachline.Platform.Animation;
using Breachline.Platform.Objects;
using Breachline.Platform.Physics;
using Breachline.Platform.Tweens;

namespace Breachline.Game.enemies;

/// <summary>
/// A SWAT trooper on top of its soldier: held rigid while it lives, it turns to the tank and opens
/// fire once the alarm is up (or leaves that to its cover routine), faces the tank while firing,
/// crouches at cover and rises to run on, and falls as a ragdoll when it dies.
/// </summary>
public sealed class SwatController : Component
{
    public const float TurnSeconds = 0.2f;
    public const float CrouchSeconds = 0.5f;

    public Animator? animator;

    private SoldierController? _soldier;
    private EnemyAI? _ai;
    private CoverBehaviour? _cover;
    private int _animationLayerIndex = -1;
    private Action? _onAlarm;
    private Action<EnemyAI.State>? _onState;
    // The turn to the tank and the crouch blend run here rather than as a routine and tweens: a
    // fight of sixty troopers changes state many times a second, and this keeps that allocation-free.
    private TimedTurn _turn = new();
    private float _crouch, _crouchFrom, _crouchTo, _crouchTime = -1f;

    public bool IsTurning => _turn.IsTurning;

    protected override void OnFirstFrame()
    {
        if (animator != null) _animationLayerIndex = animator.GetLayerIndex(HumanoidClips.CrouchLayer);
        _soldier = GetComponent<SoldierController>();
        if (_soldier != null)
            foreach (var body in _soldier.Rigidbodies) body.isKinematic = true;
        _ai = GetComponent<EnemyAI>();
        _cover = GetComponent<CoverBehaviour>();
        if (_ai == null) return;
        _onAlarm = Alarmed;
        _onState = StateChanged;
        _ai.OnAIStateChange += _onState;
        _ai.OnAlarm += _onAlarm;
    }

    protected override void OnFrame()
    {
        if (_ai == null) return;
        var dt = Time.deltaTime;
        if (_crouchTime >= 0f) AdvanceCrouch(dt);
        if (_turn.IsTurning)
        {
            var done = _turn.Advance(dt, out var rotation);
            Transform.Rotation = rotation;
            if (done) _ai.ChangeAIState(EnemyAI.State.Fire);
        }
        if (_ai.AIState != EnemyAI.State.Fire) return;
        var tank = PlayerTankController.Instance;
        if (tank == null || tank.IsDestroyed) return;
        FaceFlat(tank.Transform.Position);
    }

    private void Alarmed()
    {
        _ai!.ChangeAIState(EnemyAI.State.Alarm);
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

    /// <summary>Turns to the tank over <see cref="TurnSeconds"/>, then opens fire (already firing: nothing changes).</summary>
    private void StartShooting()
    {
        var from = Transform.Rotation;
        var to = from;
        var tank = PlayerTankController.Instance;
        if (tank != null && !tank.IsDestroyed)
        {
            var d = tank.Transform.Position - Transform.Position;
            d.Y = 0f;
            if (d.LengthSquared() > 1e-6f) to = EulerAngles.LookRotation(d, Vector3.UnitY, from);
        }
        _turn.Begin(from, to, TurnSeconds);
    }

    /// <summary>Bound to the cover routine's arrival: blends the crouch in.</summary>
    public void OnCoverPointReach() => BlendCrouch(1f);

    /// <summary>Bound to the cover routine's departure: stands up to run.</summary>
    public void OnGoToCoverPoint() => BlendCrouch(0f);

    private void BlendCrouch(float to)
    {
        _crouchFrom = _crouch;
        _crouchTo = to;
        _crouchTime = 0f;
    }

    private void AdvanceCrouch(float dt)
    {
        _crouchTime += dt;
        var k = Math.Clamp(_crouchTime / CrouchSeconds, 0f, 1f);
        _crouch = _crouchFrom + (_crouchTo - _crouchFrom) * default(InOutQuadEase).Evaluate(k);
        if (animator != null && _animationLayerIndex >= 0) animator.SetLayerWeight(_animationLayerIndex, _crouch);
        if (k >= 1f) _crouchTime = -1f;
    }

    // Upright: a trooper turning to a tank below or above it should not tilt.
    private void FaceFlat(Vector3 point)
    {
        var d = point - Transform.Position;
        d.Y = 0f;
        if (d.LengthSquared() < 1e-6f) return;
        Transform.Rotation = EulerAngles.LookRotation(d, Vector3.UnitY, Transform.Rotation);
    }

    private void Die()
    {
        if (_ai != null)
        {
            if (_onAlarm != null) _ai.OnAlarm -= _onAlarm;
            if (_onState != null) _ai.OnAIStateChange -= _onState;
        }
        _turn.Stop();
        _crouchTime = -1f;
        if (_soldier == null) return;
        foreach (var body in _soldier.Rigidbodies) body.isKinematic = false;
    }

    protected override void OnDestroyed()
    {
        if (_ai == null) return;
        if (_onAlarm != null) _ai.OnAlarm -= _onAlarm;
        if (_onState != null) _ai.OnAIStateChange -= _onState;
    }
}
