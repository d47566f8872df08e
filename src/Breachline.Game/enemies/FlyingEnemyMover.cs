using System.Numerics;
using Breachline.Game.flow;
using Breachline.Game.sound;
using Breachline.Game.tank;
using Breachline.Game.world;
using Breachline.Platform.Content;
using Breachline.Platform.Hosting;
using Breachline.Platform.Motion;
using Breachline.Platform.Objects;
using Breachline.Platform.Particles;
using Breachline.Platform.Physics;
using Breachline.Platform.Scenes;

namespace Breachline.Game.enemies;

/// <summary>
/// Flies a helicopter without a walking surface. Before the alarm it flies like an aircraft (turning
/// toward its target, moving along its nose, banking into turns); after it, it keeps its nose on the
/// tank and slides straight to its targets. Shot down, the wreck spins and falls until its crash box
/// meets something on <see cref="collisionLayer"/>, then explodes. A move never changes the AI state:
/// the patrol flies the helicopter while it is still Idle.
/// </summary>
public sealed class FlyingEnemyMover : Component, IMoveable
{
    /// <summary>The wreck always heads for this height, and explodes there if it met nothing on the way.</summary>
    public const float FallFloor = -20f;
    public const float BankDegrees = 20f;
    private const int ColliderCapacity = 16;

    public int reachTargetLayer;
    public ParticleSystem? fireParticle;
    public ObjectTemplate? explosionParticle;
    [Min(0, exclusive: true)] public float reachPointRadius = 2f;
    [Min(0)] public float moveSpeed = 8f;
    [Min(0)] public float targetRotationSpeed = 2f;
    [Min(0)] public float slowDownThreshold = 6f;
    public Transform? fallPoint;
    public float deadRotateSpeed = 240f;
    [Min(0)] public float deadMoveSpeed = 6f;
    public Vector3 collisionCheckOffset;
    public Vector3 collisionCheckSize = new(1f, 0.5f, 1f);
    public int collisionLayer = 1;
    /// <summary>Seconds a wreck may fall before it explodes where it is, so one over empty space still ends.</summary>
    [Min(0, exclusive: true)] public float deadFallTimeLimit = 12f;
    public ExplosionTrigger? explosionTrigger;
    /// <summary>Left empty, the body on this object (a body set up from data exists only once it is created).</summary>
    public Rigidbody? rb;
    /// <summary>The rotor's spinner; stopped when the wreck explodes (spinners geared to it stop with it).</summary>
    public Spinner? flyAnimation;
    public SoundItem? helicopterIdle;
    public SoundItem? helicopterDestroyed;

    private readonly Collider[] _found = new Collider[ColliderCapacity];
    private EnemyAI? _ai;
    private Transform? _targetPoint;
    private float _currentSpeed;
    private float _targetTilt;
    private float _currentRotationSpeed;
    private bool _shouldSlowDown;
    private bool _shouldMove;
    private float _deadTime;
    private bool _exploded;
    private bool _subscribed;
    private string? _idleKey;
    private string? _destroyedKey;
    private SoundController? _idleSound;
    private Action<EnemyAI.State>? _onState;
    private Action<SoundController>? _onIdleCreated;
    private Action<SoundController>? _placeDestroyedSound;

    public bool Pause { get; set; }
    public float Speed
    {
        get => moveSpeed;
        set => moveSpeed = value;
    }

    public float RemainingDistance => _targetPoint == null || _targetPoint.GameObject.IsDestroyed ? 0f : Vector3.Distance(Transform.Position, _targetPoint.Position);
    /// <summary>True once the arrival test found the helicopter at its target (or after a stop).</summary>
    public bool Complete => !_shouldMove;
    public bool IsMoving => _shouldMove;
    public float TargetTilt => _targetTilt;
    public float CurrentSpeed => _currentSpeed;
    public bool HasExploded => _exploded;

    protected override void OnFirstFrame()
    {
        _ai = GetComponent<EnemyAI>();
        rb ??= GetComponent<Rigidbody>();
        _idleKey = KeyOf(helicopterIdle);
        _destroyedKey = KeyOf(helicopterDestroyed);
        _onIdleCreated = IdleSoundCreated;
        _placeDestroyedSound = PlaceDestroyedSound;
        Engine.GetService<RunCounters>()?.Add("helicoptersDestroyed", 0);
        if (_idleKey != null) SoundManager.PlaySoundEffect(_idleKey, 0f, null, _onIdleCreated);
        if (_ai == null) return;
        _onState = StateChanged;
        _ai.OnAIStateChange += _onState;
        _subscribed = true;
        if (_ai.AIState == EnemyAI.State.Dead) StateChanged(EnemyAI.State.Dead);
    }

    private static string? KeyOf(SoundItem? item)
    {
        if (item == null) return null;
        var id = item.Id;
        return id[(id.LastIndexOf('/') + 1)..];
    }

    public bool Move(Transform target, bool shouldSlowDown)
    {
        _targetPoint = target;
        _shouldSlowDown = shouldSlowDown;
        _currentSpeed = moveSpeed;
        _shouldMove = true;
        return true;
    }

    public void Stop()
    {
        _currentRotationSpeed = 0f;
        _shouldMove = false;
    }

    protected override void OnFrame()
    {
        var dt = Time.deltaTime;
        FollowWithSound();
        var state = _ai?.AIState ?? EnemyAI.State.Idle;
        if (state == EnemyAI.State.Dead)
        {
            Fall(dt);
            return;
        }
        if (_targetPoint != null && _targetPoint.GameObject.IsDestroyed) _shouldMove = false;
        if (state == EnemyAI.State.Idle)
        {
            if (!_shouldMove) return;
            Cruise(dt);
        }
        else Slide(dt);
        if (!_shouldMove) return;
        var distance = Vector3.Distance(Transform.Position, _targetPoint!.Position);
        // Eases toward a crawl, not a halt: a halt short of the point would never arrive.
        if (_shouldSlowDown && distance <= slowDownThreshold) _currentSpeed += (1f - _currentSpeed) * Math.Clamp(1.25f * dt, 0f, 1f);
        if (Arrived())
        {
            _currentRotationSpeed = 0f;
            _shouldMove = false;
        }
    }

    private void Slide(float dt)
    {
        var tank = PlayerTankController.Instance;
        if (tank != null && !tank.IsDestroyed) TransformHelper.SmoothLookAt(Transform, tank.Transform.Position, targetRotationSpeed);
        if (!_shouldMove) return;
        Transform.Position = StepToward(Transform.Position, _targetPoint!.Position, _currentSpeed * dt);
    }

    private void Cruise(float dt)
    {
        _currentRotationSpeed += (targetRotationSpeed - _currentRotationSpeed) * Math.Clamp(2f * dt, 0f, 1f);
        var target = _targetPoint!.Position;
        TransformHelper.SmoothLookAt(Transform, target, _currentRotationSpeed);
        TransformHelper.MoveForward(Transform, _currentSpeed);
        _targetTilt = -BankDegrees * TransformHelper.GetTargetDirection(Transform, target);
        var euler = EulerAngles.FromQuaternion(Transform.Rotation);
        var banked = EulerAngles.ToQuaternion(EulerAngles.Normalize360(euler.X), EulerAngles.Normalize360(euler.Y), _targetTilt);
        Transform.Rotation = Quaternion.Lerp(Transform.Rotation, banked, Math.Clamp(dt * targetRotationSpeed, 0f, 1f));
    }

    /// <summary>Whether one of the helicopter's own direct children lies on the reach layers near the target.</summary>
    private bool Arrived()
    {
        var count = Engine.Physics().OverlapSphere(_targetPoint!.Position, reachPointRadius, _found, reachTargetLayer, true);
        var arrived = false;
        for (var i = 0; i < count; i++)
        {
            var c = _found[i];
            _found[i] = null!;
            if (!arrived && !c.IsDestroyed && c.Transform.Parent == Transform) arrived = true;
        }
        return arrived;
    }

    private void Fall(float dt)
    {
        if (_exploded) return;
        _deadTime += dt;
        Transform.Rotate(Vector3.UnitY, deadRotateSpeed * dt, true);
        var p = Transform.Position;
        Transform.Position = fallPoint == null || fallPoint.GameObject.IsDestroyed
            ? p with { Y = p.Y - deadMoveSpeed * dt }
            : StepToward(p, new Vector3(fallPoint.Position.X, FallFloor, fallPoint.Position.Z), deadMoveSpeed * dt);
        if (Crashed() || Transform.Position.Y <= FallFloor || _deadTime >= deadFallTimeLimit) Explode();
    }

    private bool Crashed()
    {
        var half = Vector3.Max(collisionCheckSize, new Vector3(1e-3f));
        var count = Engine.Physics().OverlapBox(Transform.Position + collisionCheckOffset, half, Quaternion.Identity, _found, collisionLayer, false, rb);
        for (var i = 0; i < count; i++) _found[i] = null!;
        return count > 0;
    }

    private static Vector3 StepToward(Vector3 from, Vector3 to, float maxStep)
    {
        var d = to - from;
        var length = d.Length();
        return length <= maxStep || length < 1e-6f ? to : from + d * (maxStep / length);
    }

    /// <summary>Blows the wreck up; a helicopter still alive is left alone.</summary>
    public void Explode()
    {
        if (_exploded || _ai == null || _ai.AIState != EnemyAI.State.Dead) return;
        _exploded = true;
        Unsubscribe();
        if (rb != null && !rb.IsDestroyed) rb.isKinematic = false;
        Enabled = false;
        if (flyAnimation != null && !flyAnimation.IsDestroyed)
        {
            flyAnimation.SetSpeed(0f);
            flyAnimation.Enabled = false;
        }
        var at = Transform.Position + collisionCheckOffset;
        if (explosionParticle != null) EffectPool.Of(Engine).Spawn(explosionParticle, at, Transform.Rotation);
        if (explosionTrigger != null && !explosionTrigger.IsDestroyed)
        {
            var blast = explosionTrigger.GameObject;
            // Deactivating the wreck would end a blast still waiting out its delay: one placed inside
            // the helicopter goes off on its own, beside it, and is cleared once it has had its say.
            if (blast.Transform.IsChildOf(Transform) || blast.Transform == Transform)
            {
                if (blast.Transform != Transform)
                {
                    blast.Transform.SetParent(Transform.Parent, true);
                    Destroy(blast, explosionTrigger.explosionDelay + 5f);
                }
                else
                {
                    explosionTrigger.Blast();
                    blast = null;
                }
            }
            if (blast != null) explosionTrigger.Explosion();
        }
        GameObject.SetActive(false);
    }

    private void StateChanged(EnemyAI.State state)
    {
        if (state != EnemyAI.State.Dead) return;
        _shouldMove = false;
        Engine.GetService<RunCounters>()?.Add("helicoptersDestroyed", 1);
        StopIdleSound();
        if (_destroyedKey != null) SoundManager.PlaySoundEffect(_destroyedKey, 0f, null, _placeDestroyedSound);
        if (fireParticle != null && !fireParticle.IsDestroyed) fireParticle.Play();
    }

    // Each helicopter silences only its own rotors: stopping the key would hush every other one too.
    private void IdleSoundCreated(SoundController sound)
    {
        _idleSound = sound;
        sound.Transform.Position = Transform.Position;
        if (_ai != null && _ai.AIState == EnemyAI.State.Dead) StopIdleSound();
        else if (IsDestroyed) KillIdleSound();
    }

    private void PlaceDestroyedSound(SoundController sound) => sound.Transform.Position = Transform.Position;

    private void FollowWithSound()
    {
        if (IdleSoundPlaying) _idleSound!.Transform.Position = Transform.Position;
    }

    // A sound is destroyed once it has finished, never reused, so the reference stays good to hold
    // through the fade: a wreck removed mid-fade still silences its rotors at once.
    private bool IdleSoundPlaying => _idleSound != null && !_idleSound.IsDestroyed && _idleSound.IsRunning;

    private void StopIdleSound()
    {
        if (IdleSoundPlaying) _idleSound!.Stop();
    }

    private void KillIdleSound()
    {
        if (IdleSoundPlaying) _idleSound!.Kill();
        _idleSound = null;
    }

    private void Unsubscribe()
    {
        if (!_subscribed) return;
        _subscribed = false;
        if (_ai != null && _onState != null) _ai.OnAIStateChange -= _onState;
    }

    protected override void OnDestroyed()
    {
        Unsubscribe();
        KillIdleSound();
    }
}
