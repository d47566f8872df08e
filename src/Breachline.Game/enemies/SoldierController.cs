using System.Numerics;
using Breachline.Game.tank;
using Breachline.Platform.Animation;
using Breachline.Platform.Objects;
using Breachline.Platform.Physics;
using Breachline.Platform.Tweens;

namespace Breachline.Game.enemies;

/// <summary>
/// An infantry enemy: its body is animated from the mover's speed, it runs once the alarm is up, its
/// rifle kicks with every shot, and at death it falls and lies still, the rifle over its chest; once
/// it has lain at rest (no sooner than a few seconds), its bodies stop feeling gravity and its
/// colliders go, so the corpse no longer catches shells.
/// </summary>
public sealed class SoldierController : Component
{
    public const float LimpDelaySeconds = 5f;
    /// <summary>Real seconds between looks at a corpse that was still moving when its switch-off came.</summary>
    public const float RestCheckSeconds = 0.5f;

    public Animator? animator;
    public DetectionEffect? detectionEffect;
    /// <summary>Travel speed once the alarm is up.</summary>
    public float runSpeed = 4f;
    /// <summary>Seconds the fall plays before the body freezes; 0 freezes it at once (a ragdoll falls instead).</summary>
    public float deathFallSeconds = 1.2f;
    /// <summary>Degrees per second a firing soldier turns to face the tank; 0 leaves his facing alone.</summary>
    public float faceTankSpeed = 360f;

    private EnemyAI? _ai;
    private NavMeshMover? _movementHandler;
    private GunfireController? _gun;
    private Action? _onAlarm;
    private Action<EnemyAI.State>? _onState;
    private Action<float>? _onSpeed;
    private Action? _onShot;

    private static readonly Action<object?> GoLimp = static s => ((SoldierController)s!).SwitchOffBodies();
    private static readonly Action<object?> FreezeBody = static s => ((SoldierController)s!).StopAnimator();

    public Rigidbody[] Rigidbodies { get; private set; } = [];
    public Collider[] Colliders { get; private set; } = [];

    protected override void OnCreate()
    {
        CollectBodies();
        _movementHandler = GetComponent<NavMeshMover>();
        if (_movementHandler == null) return;
        _onSpeed = SetAnimationSpeed;
        _movementHandler.OnSpeedChange += _onSpeed;
    }

    /// <summary>Collects every body and collider of the object and its descendants. Runs on creation, and
    /// again when a part below adds its own (a ragdoll is built in its figure's creation, after this one's).</summary>
    public void CollectBodies()
    {
        var bodies = new List<Rigidbody>();
        GameObject.GetComponentsInChildren(bodies, true);
        Rigidbodies = bodies.ToArray();
        var colliders = new List<Collider>();
        GameObject.GetComponentsInChildren(colliders, true);
        Colliders = colliders.ToArray();
    }

    public void SetAnimationSpeed(float speed) => animator?.SetFloat(HumanoidClips.MoveBlend, speed);

    protected override void OnFirstFrame()
    {
        _ai = GetComponent<EnemyAI>();
        _gun = GetComponent<GunfireController>();
        if (_gun != null)
        {
            _onShot = Recoil;
            _gun.OnBulletFired += _onShot;
        }
        if (_ai == null) return;
        _onAlarm = Alarmed;
        _onState = StateChanged;
        _ai.OnAlarm += _onAlarm;
        _ai.OnAIStateChange += _onState;
        if (_ai.AIState == EnemyAI.State.Dead) StateChanged(EnemyAI.State.Dead);
    }

    protected override void OnFrame()
    {
        if (faceTankSpeed <= 0f || _ai == null || _ai.AIState != EnemyAI.State.Fire) return;
        var tank = PlayerTankController.Instance;
        if (tank == null || tank.IsDestroyed) return;
        var d = tank.Transform.Position - Transform.Position;
        d.Y = 0f;
        if (d.LengthSquared() < 1e-6f) return;
        var want = EulerAngles.LookRotation(d, Vector3.UnitY, Transform.Rotation);
        var angle = 2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(Transform.Rotation, want)), 0f, 1f)) * (180f / MathF.PI);
        if (angle < 0.01f) return;
        var k = MathF.Min(1f, faceTankSpeed * Time.deltaTime / angle);
        Transform.Rotation = Quaternion.Slerp(Transform.Rotation, want, k);
    }

    private void Alarmed()
    {
        if (_movementHandler != null) _movementHandler.Speed = runSpeed;
    }

    private void Recoil() => animator?.SetTrigger(HumanoidClips.FireTrigger);

    private void StateChanged(EnemyAI.State state)
    {
        if (state != EnemyAI.State.Dead) return;
        Unsubscribe();
        var marker = detectionEffect?.backgroundImage;
        if (marker != null && !marker.IsDestroyed) marker.GameObject.SetActive(false);
        Enabled = false;
        StopAllRoutines();
        Engine.GetModule<TweenEngine>()?.KillTweensOf(GameObject);
        _movementHandler?.Stop();
        LeaveLivingRoles();
        animator?.GetComponent<SoldierFigure>()?.LowerRifle();
        if (animator != null)
        {
            if (deathFallSeconds > 0f)
            {
                animator.SetLayerWeight(animator.GetLayerIndex(HumanoidClips.CrouchLayer), 0f);
                animator.SetTrigger(HumanoidClips.DieTrigger);
                Engine.Scheduler.Post(deathFallSeconds, FreezeBody, this, false, this, null);
            }
            else animator.Enabled = false;
        }
        Engine.Scheduler.Post(LimpDelaySeconds, GoLimp, this, true, this, null);
    }

    private void StopAnimator()
    {
        if (animator != null && !animator.IsDestroyed) animator.Enabled = false;
    }

    // A shell aims, and the aim ray highlights, through colliders that stand for a living enemy: the
    // corpse keeps only the colliders that are its body.
    private void LeaveLivingRoles()
    {
        foreach (var c in Colliders)
            if (!c.IsDestroyed && (c.GameObject.CompareTag("Target") || c.GameObject.CompareTag("Highlight"))) c.Enabled = false;
    }

    private void SwitchOffBodies()
    {
        if (IsDestroyed) return;
        // Switched off while still falling, a body would hang in the air or stay sunk in the floor: wait until it rests.
        if (AnyBodyMoving())
        {
            Engine.Scheduler.Post(RestCheckSeconds, GoLimp, this, true, this, null);
            return;
        }
        // Without colliders a moving body would drift away for ever: it stops where it lies.
        foreach (var body in Rigidbodies)
        {
            if (body.IsDestroyed) continue;
            body.useGravity = false;
            body.isKinematic = true;
        }
        foreach (var c in Colliders)
            if (!c.IsDestroyed) c.Enabled = false;
    }

    private bool AnyBodyMoving()
    {
        foreach (var body in Rigidbodies)
            if (!body.IsDestroyed && body.IsActiveAndEnabled && !body.isKinematic && !body.IsSleeping) return true;
        return false;
    }

    private void Unsubscribe()
    {
        if (_ai != null)
        {
            if (_onAlarm != null) _ai.OnAlarm -= _onAlarm;
            if (_onState != null) _ai.OnAIStateChange -= _onState;
        }
        if (_gun != null && _onShot != null) _gun.OnBulletFired -= _onShot;
    }

    protected override void OnDestroyed()
    {
        Unsubscribe();
        if (_movementHandler != null && _onSpeed != null) _movementHandler.OnSpeedChange -= _onSpeed;
    }
}
