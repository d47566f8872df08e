using System.Numerics;
using Breachline.Game.enemies;
using Breachline.Game.tank;
using Breachline.Game.ui;
using Breachline.Game.world;
using Breachline.Platform.Cameras;
using Breachline.Platform.Hosting;
using Breachline.Platform.Objects;
using Breachline.Platform.Physics;
using Breachline.Platform.Timing;

namespace Breachline.Game.flow;

/// <summary>
/// Slow motion for the finishing shot: when a shell leaves the gun on course to kill the last target
/// of the level's last step, time runs at a fifth (physics steps halved) and a camera rides with the
/// shell until it is gone, has flown too long or has nothing left ahead.
/// </summary>
public sealed class BulletTimeEffect : Component
{
    public const float SlowTimeScale = 0.2f;
    private const float SweepRadius = 0.15f;
    private const float CheckInterval = 0.1f;
    private const float EndDelay = 0.2f;
    private const int MaxBlastColliders = 64;

    public VirtualCamera? bulletTimeCamera;
    /// <summary>The brain on the main camera; the view cuts to the shell instead of blending on slowed time.</summary>
    public CameraBrain? cameraBrain;
    public SharedVariable<bool>? isBulletTime;
    public SharedVariable<bool>? bulletTimeEnable;
    /// <summary>Real seconds bullet time lasts after a reported hit.</summary>
    public SharedVariable<float>? effectDuration;
    /// <summary>How far ahead of the shell the flight check looks.</summary>
    public SharedVariable<float>? arrowDistance;
    public SharedEvent<int>? levelCreateEvent;
    public int raycastLayer = PhysicsLayers.DefaultRaycastLayers;
    public SharedEvent<GameObject>? throwEvent;
    public SharedEvent<GameObject>? hitEvent;
    /// <summary>The longest flight, in game seconds, that bullet time follows.</summary>
    public float maxDuration = 3f;
    public TankAmmoConfig? ammoConfig;
    /// <summary>Where the shell's configuration is taken from when none is given directly.</summary>
    public TankConfig? tankConfig;
    public DataManager? dataManager;
    public UpgradeList? damageList;

    private struct FlightCheck
    {
        public GameObject shell;
        public double started;
        public double nextAt;
        public bool ending;
    }

    // A second finishing shot runs its own check beside the first; whichever ends first ends bullet time.
    private readonly List<FlightCheck> _checks = new(4);
    private readonly Collider[] _blast = new Collider[MaxBlastColliders];
    private GameObject? _bulletObject;
    private Action? _done;
    private Action<GameObject>? _onThrow;
    private Action<GameObject>? _onHit;
    // The end of the slow motion is posted under this tag and cancelled by it: a handle per shot would be garbage.
    private const string DoneTag = "bullet-time-done";
    private static readonly Action<object?> RunDone = static s => ((Action)s!)();

    public static BulletTimeEffect? Instance => SingletonSlot.Get<BulletTimeEffect>();

    /// <summary>The shell being followed, or null.</summary>
    public GameObject? BulletObject => _bulletObject;

    /// <summary>Whether slow motion runs now.</summary>
    public bool IsOn => isBulletTime is { Value: true };

    protected override void OnCreate()
    {
        SingletonSlot.Claim(this);
        _done = Done;
        _onThrow = OnThrowArrow;
        _onHit = OnHitArrow;
        if (bulletTimeCamera != null) bulletTimeCamera.Enabled = false;
    }

    protected override void OnFirstFrame()
    {
        if (bulletTimeEnable != null) bulletTimeEnable.Value = true;
        if (bulletTimeCamera != null) cameraBrain?.SetBlendOverride(null, bulletTimeCamera, CameraBlend.Cut);
        levelCreateEvent ??= GlobalBinder.Instance?.levelCreateEvent;
        levelCreateEvent?.Register(_done!);
        throwEvent?.Register(_onThrow!);
        hitEvent?.Register(_onHit!);
    }

    protected override void OnDestroyed()
    {
        if (_done != null) levelCreateEvent?.Unregister(_done);
        if (_onThrow != null) throwEvent?.Unregister(_onThrow);
        if (_onHit != null) hitEvent?.Unregister(_onHit);
        Engine.Scheduler.CancelByTag(this, DoneTag);
    }

    /// <summary>
    /// Whether the shell would kill a target of the running step: its path is followed as it will fly
    /// (launch speed along its forward, gravity), what that path strikes first is where it would burst,
    /// and what the burst would reach is what lies within the blast radius of that point.
    /// </summary>
    public bool CheckKill(GameObject bullet)
    {
        _bulletObject = bullet;
        if (!FirstStrike(bullet, out var point)) return false;
        var ammo = ammoConfig ?? tankConfig?.ammo;
        var radius = ammo?.explosionRadius ?? TankAmmoProjectile.BlastRadius;
        if (!(radius > 0f)) return false;
        var count = Engine.Physics().OverlapSphere(point, radius, _blast, raycastLayer, false, bullet.GetComponent<Rigidbody>());
        var damage = TankAmmoProjectile.DamageAt(dataManager, damageList);
        var step = CurrentStep;
        var kill = false;
        for (var i = 0; i < count; i++)
        {
            var collider = _blast[i];
            _blast[i] = null!;
            if (kill) continue;
            var owner = ColliderBinder.OwnerOf(collider);
            var enemy = owner.GetComponent<Enemy>();
            if (enemy == null || owner.IsDestroyed) continue;
            var receiver = enemy.GetComponent<DamageReceiver>();
            if (receiver == null || receiver.Health <= 0 || damage < receiver.Health) continue;
            if (step != null && !IsTargetOf(step, enemy)) continue;
            kill = true;
        }
        return kill;
    }

    // A shell drops about a third of a metre over 60 m: a straight line from the muzzle passes over a
    // soldier the shell itself lands beside, so the path is swept piece by piece along its arc.
    private const float ArcPiece = 0.04f;

    private bool FirstStrike(GameObject bullet, out Vector3 point)
    {
        point = default;
        var physics = Engine.Physics();
        var body = bullet.GetComponent<Rigidbody>();
        var ammo = ammoConfig ?? tankConfig?.ammo;
        var t = bullet.Transform;
        var velocity = t.Forward * (ammo?.velocity ?? 0);
        var gravity = body is { useGravity: true } ? bullet.Scene?.Settings.gravity ?? DefaultGravity : Vector3.Zero;
        var life = ammo?.lifeTimeOfTheProjectile ?? 5;
        var from = t.Position;
        if (velocity.LengthSquared() < 1e-6f)
        {
            if (!physics.SphereCast(from, SweepRadius, t.Forward, out var still, float.PositiveInfinity, raycastLayer, false, body)) return false;
            point = still.point;
            return true;
        }
        for (var flown = 0f; flown < life; flown += ArcPiece)
        {
            var next = from + velocity * ArcPiece + 0.5f * ArcPiece * ArcPiece * gravity;
            var piece = next - from;
            var length = piece.Length();
            if (physics.SphereCast(from, SweepRadius, piece / length, out var hit, length, raycastLayer, false, body))
            {
                point = hit.point;
                return true;
            }
            velocity += gravity * ArcPiece;
            from = next;
        }
        return false;
    }

    private static readonly Vector3 DefaultGravity = new(0f, -9.81f, 0f);

    private static bool IsTargetOf(LevelStep step, Enemy enemy)
    {
        var targets = step.Targets;
        for (var i = 0; i < targets.Count; i++)
            if (ReferenceEquals(targets[i], enemy)) return true;
        return false;
    }

    private static LevelStep? CurrentStep => ChapterManager.Instance?.CurrentLevel?.stepController?.CurrentStep;

    /// <summary>A shell has left the gun: slow down if it is the finishing shot.</summary>
    public void OnThrowArrow(GameObject arrowObject)
    {
        if (bulletTimeEnable is not { Value: true }) return;
        var kill = CheckKill(arrowObject);
        var steps = ChapterManager.Instance?.CurrentLevel?.stepController;
        var step = steps?.CurrentStep;
        var qualifies = kill && steps != null && steps.IsLastStep() && step != null && step.Targets.Count == 1;
        // A shot that does not qualify leaves slow motion that already runs alone: clearing the flag
        // here would leave time at a fifth with nothing left to bring it back.
        if (!qualifies)
        {
            if (!IsOn && isBulletTime != null) isBulletTime.Value = false;
            return;
        }
        if (isBulletTime != null) isBulletTime.Value = true;
        Engine.GetService<RunCounters>()?.Add("bulletTimeShots", 1);
        if (bulletTimeCamera != null)
        {
            bulletTimeCamera.follow = arrowObject.Transform;
            bulletTimeCamera.lookAt = arrowObject.Transform;
            bulletTimeCamera.Enabled = true;
            bulletTimeCamera.ResetDamping();
        }
        TimeManager.SetTimeScale(SlowTimeScale, TimeManager.DefaultFixedDeltaTime * 0.5f);
        var now = Time.time;
        _checks.Add(new FlightCheck { shell = arrowObject, started = now, nextAt = now + CheckInterval });
    }

    protected override void OnFrame()
    {
        // Leaving the level (to the menu, a replay or a restart) ends slow motion at once: the way back
        // to the menu raises no level creation that would end it otherwise.
        if (IsOn && ChapterManager.Instance is { IsLoading: true }) { Done(); return; }
        if (_checks.Count == 0) return;
        var now = Time.time;
        for (var i = 0; i < _checks.Count; i++)
        {
            var c = _checks[i];
            if (now < c.nextAt) continue;
            if (c.ending || !IsOn)
            {
                if (!c.ending) { c.ending = true; c.nextAt = now + EndDelay; _checks[i] = c; continue; }
                _checks.Clear();
                Done();
                return;
            }
            if (FlightOver(c, now)) { c.ending = true; c.nextAt = now + EndDelay; }
            else c.nextAt = now + CheckInterval;
            _checks[i] = c;
        }
    }

    private bool FlightOver(in FlightCheck c, double now)
    {
        var shell = c.shell;
        if (shell.IsDestroyed || !shell.ActiveInHierarchy) return true;
        var projectile = shell.GetComponent<TankAmmoProjectile>();
        if (projectile is { HasExploded: true }) return true;
        if (now - c.started >= maxDuration) return true;
        var reach = arrowDistance?.Value ?? 0f;
        var body = shell.GetComponent<Rigidbody>();
        // Ahead is where the shell is going, which its arc has turned below the way it points.
        var ahead = body != null && body.velocity.LengthSquared() > 1e-4f ? body.velocity : shell.Transform.Forward;
        var from = body?.position ?? shell.Transform.Position;
        return !(reach > 0f) || !Engine.Physics().SphereCast(from, SweepRadius, ahead, out _, reach, raycastLayer, false, body);
    }

    /// <summary>A hit was reported: the camera lets go, and normal time returns after the effect's duration.</summary>
    public void OnHitArrow(GameObject? hitObject)
    {
        if (bulletTimeEnable is not { Value: true } || !IsOn) return;
        _checks.Clear();
        CloseCamera();
        Engine.Scheduler.CancelByTag(this, DoneTag);
        if (hitObject == null) Done();
        else Engine.Scheduler.Post(effectDuration?.Value ?? 0f, RunDone, _done, true, this, DoneTag);
    }

    /// <summary>Ends slow motion if it runs: the camera lets go and normal time returns (a pause keeps its own).</summary>
    public void Done()
    {
        if (!IsOn) return;
        _checks.Clear();
        CloseCamera();
        isBulletTime!.Value = false;
        _bulletObject = null;
        TimeManager.SetTimeScale(TimeManager.DefaultTimeScale, TimeManager.DefaultFixedDeltaTime);
    }

    public void CloseCamera()
    {
        if (bulletTimeCamera != null) bulletTimeCamera.Enabled = false;
    }
}
