using System.Numerics;
using Breachline.Game.flow;
using Breachline.Game.tank;
using Breachline.Game.world;
using Breachline.Platform.Content;
using Breachline.Platform.Objects;
using Breachline.Platform.Physics;

namespace Breachline.Game.enemies;

/// <summary>
/// An enemy's eyes. While its step runs and the player's tank stands at the stop, an enemy on a patrol
/// round that has the tank in range, in its field of view and in clear line of sight fills its
/// detection marker; a full marker raises the alarm, so a player who waits at a stop is found. Losing
/// sight drops the marker. A patroller that was not watching when the alarm went on shows that it
/// heard it. Enemies without a round (posted at their cover) keep their eyes on their sector and wait
/// for the first shot.
/// </summary>
public sealed class EnemySight : Component
{
    /// <summary>Height of the eyes above the enemy's origin when no eye point is given.</summary>
    public const float DefaultEyeHeight = 1.6f;
    /// <summary>Height above the tank's origin that the eyes look for (over the hull, under the turret roof).</summary>
    public const float TankSightHeight = 1.5f;

    [Min(0)] public float range = 45f;
    /// <summary>Full width of the field of view, degrees.</summary>
    [Range(0f, 360f)] public float viewAngle = 140f;
    /// <summary>Seconds the marker takes to fill once the tank is in sight (after its short lead-in).</summary>
    [Min(0)] public float detectionTime = 2f;
    public Transform? eyePoint;
    /// <summary>Layers whose colliders hide the tank.</summary>
    public int blockingLayers = 1 << PhysicsLayers.Default;
    public DetectionEffect? detectionEffect;
    /// <summary>The shared alarm flag; left empty, the global binder's is used.</summary>
    public SharedVariable<bool>? alarm;
    /// <summary>The tank's state; left empty, the player's tank's own.</summary>
    public TankStateMachine? tankStateMachine;

    private EnemyAI? _ai;
    private Rigidbody? _body;
    private SharedVariable<bool>? _alarm;
    private Action? _onAlarm;
    private Action? _onDetected;
    private bool _detecting;
    private bool _tutorialLevel;
    private bool _onRound;

    /// <summary>True from the frame the tank came into sight until sight is lost or the alarm is up.</summary>
    public bool IsDetecting => _detecting;
    /// <summary>True for an enemy with a patrol round: only those watch for the tank.</summary>
    public bool IsWatching => _onRound;
    /// <summary>True on a frame in which this enemy had the tank in sight.</summary>
    public bool SeesTank { get; private set; }

    protected override void OnFirstFrame()
    {
        _ai = GetComponent<EnemyAI>();
        _body = GetComponent<Rigidbody>();
        _alarm = alarm ?? GlobalBinder.Instance?.alarm;
        // The tutorial teaches the first shot in the first level of a fresh game; nobody may spot the
        // tank there before the player has learnt to fire.
        var levels = ChapterManager.Instance?.dataManager?.levelInfos;
        _tutorialLevel = levels != null && levels.Count <= 1;
        var patrol = GetComponent<EnemyPatrol>();
        _onRound = patrol?.pointContainer != null && patrol.pointContainer.List.Count > 0;
        if (_ai != null)
        {
            _onAlarm = HeardAlarm;
            _ai.OnAlarm += _onAlarm;
        }
        if (detectionEffect != null)
        {
            _onDetected = Detected;
            detectionEffect.OnDetected += _onDetected;
        }
    }

    protected override void OnFrame()
    {
        if (_alarm != null && _alarm.Value)
        {
            // The fight is on: a ring already filling runs on to full, as it would have anyway.
            SeesTank = false;
            _detecting = false;
            return;
        }
        SeesTank = CanAct() && LooksAtTank();
        if (SeesTank == _detecting) return;
        _detecting = SeesTank;
        if (detectionEffect == null) return;
        if (_detecting) detectionEffect.Show(detectionTime);
        // The marker's own hide would let a running fill finish; losing sight must stop it.
        else detectionEffect.Cancel();
    }

    private bool CanAct()
    {
        if (!_onRound || _tutorialLevel || _ai == null || _ai.AIState == EnemyAI.State.Dead) return false;
        if (_ai.Step is not { IsRunning: true }) return false;
        var state = tankStateMachine ?? PlayerTankController.Instance?.stateMachine;
        return state != null && state.IsAiming;
    }

    private bool LooksAtTank()
    {
        var tank = PlayerTankController.Instance;
        if (tank == null || tank.IsDestroyed) return false;
        var eye = eyePoint != null ? eyePoint.Position : Transform.Position + new Vector3(0f, DefaultEyeHeight, 0f);
        var target = tank.Transform.Position + new Vector3(0f, TankSightHeight, 0f);
        var to = target - eye;
        var distance = to.Length();
        if (distance > range || distance < 1e-4f) return false;
        if (viewAngle < 360f)
        {
            var flat = new Vector2(to.X, to.Z);
            var forward = Transform.Forward;
            var facing = new Vector2(forward.X, forward.Z);
            if (flat.LengthSquared() > 1e-8f && facing.LengthSquared() > 1e-8f)
            {
                var cos = Vector2.Dot(Vector2.Normalize(flat), Vector2.Normalize(facing));
                if (cos < MathF.Cos(viewAngle * 0.5f * (MathF.PI / 180f))) return false;
            }
        }
        if (!Engine.Physics().Raycast(eye, to / distance, out var hit, distance, blockingLayers, false, _body)) return true;
        // The first thing the ray meets may be the tank itself (its gun, its hull).
        for (var t = ColliderBinder.OwnerOf(hit.collider).Transform; t != null; t = t.Parent)
            if (t == tank.Transform) return true;
        return false;
    }

    private void Detected()
    {
        if (!_detecting || _alarm == null || _alarm.Value) return;
        // Still detecting while the alarm spreads, so this enemy does not also "hear" its own alarm.
        _alarm.Value = true;
        _detecting = false;
    }

    private void HeardAlarm()
    {
        if (!_onRound || _tutorialLevel || detectionEffect == null || _ai == null || _ai.AIState == EnemyAI.State.Dead) return;
        // One that was already filling keeps its own ring; it saw the tank rather than heard of it.
        if (_detecting || detectionEffect.IsAnimating) return;
        detectionEffect.ShowHearAlarm();
    }

    protected override void OnDestroyed()
    {
        if (_ai != null && _onAlarm != null) _ai.OnAlarm -= _onAlarm;
        if (detectionEffect != null && _onDetected != null) detectionEffect.OnDetected -= _onDetected;
    }
}
