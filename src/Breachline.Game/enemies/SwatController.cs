using System.Collections;
using System.Numerics;
using Breachline.Game.flow;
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
    /// <summary>Speed of the backward topple given to the ragdoll, so it does not die standing up.</summary>
    public const float ToppleSpeed = 2.5f;

    public Animator? animator;

    private SoldierController? _soldier;
    private EnemyAI? _ai;
    private CoverBehaviour? _cover;
    private int _animationLayerIndex = -1;
    private Action? _onAlarm;
    private Action<EnemyAI.State>? _onState;
    private float _crouch;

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
        if (_ai == null || _ai.AIState != EnemyAI.State.Fire) return;
        var tank = PlayerTankController.Instance;
        if (tank == null || tank.IsDestroyed) return;
        FaceFlat(tank.Transform.Position);
    }

    private void Alarmed()
    {
        _ai!.ChangeAIState(EnemyAI.State.Alarm);
        if (_cover == null || !_cover.Enabled) StartRoutine(ShootRoutine());
    }

    private void StateChanged(EnemyAI.State state)
    {
        switch (state)
        {
            case EnemyAI.State.Dead:
                Die();
                break;
            case EnemyAI.State.Fire:
                StartRoutine(ShootRoutine());
                break;
            default:
                StopAllRoutines();
                break;
        }
    }

    private IEnumerator ShootRoutine()
    {
        var tank = PlayerTankController.Instance;
        if (tank != null && Engine.GetModule<TweenEngine>() != null)
        {
            var p = tank.Transform.Position;
            Transform.TweenLookAt(new Vector3(p.X, Transform.Position.Y, p.Z), TurnSeconds, true).SetLink(GameObject);
        }
        yield return RoutineHelper.WaitSeconds(TurnSeconds);
        _ai?.ChangeAIState(EnemyAI.State.Fire);
    }

    /// <summary>Bound to the cover routine's arrival: blends the crouch in.</summary>
    public void OnCoverPointReach() => BlendCrouch(1f);

    /// <summary>Bound to the cover routine's departure: stands up to run.</summary>
    public void OnGoToCoverPoint() => BlendCrouch(0f);

    private void BlendCrouch(float to)
    {
        if (animator == null || _animationLayerIndex < 0) return;
        var tweens = Engine.GetModule<TweenEngine>();
        if (tweens == null)
        {
            animator.SetLayerWeight(_animationLayerIndex, to);
            return;
        }
        tweens.Number(_crouch, to, CrouchSeconds, v =>
        {
            _crouch = v;
            animator.SetLayerWeight(_animationLayerIndex, v);
        }).SetLink(GameObject);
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
        StopAllRoutines();
        if (_soldier == null) return;
        var back = -Transform.Right * ToppleSpeed;
        foreach (var body in _soldier.Rigidbodies)
        {
            body.isKinematic = false;
            body.AddTorque(back, ForceMode.VelocityChange);
        }
    }

    protected override void OnDestroyed()
    {
        if (_ai == null) return;
        if (_onAlarm != null) _ai.OnAlarm -= _onAlarm;
        if (_onState != null) _ai.OnAIStateChange -= _onState;
    }
}
