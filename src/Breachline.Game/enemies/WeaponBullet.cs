using System.Numerics;
using Breachline.Game.world;
using Breachline.Platform.Content;
using Breachline.Platform.Objects;
using Breachline.Platform.Physics;
using Breachline.Platform.Scenes;

namespace Breachline.Game.enemies;

/// <summary>
/// A visible enemy bullet (a tracer): flies from the muzzle to a point chosen when it was fired and
/// arrives 1 / <see cref="moveSpeed"/> seconds later whatever the distance, on the first frame whose
/// path reaches the target, trailing a streak along its path. Only a bullet armed with a callback
/// (a hit) can hurt; a miss that strikes the tank just sparks. Spent bullets go back to the pool.
/// </summary>
public sealed class WeaponBullet : Component
{
    public const float MaxDuration = 5f;
    private const float RayLength = 1f;
    public const float DestructibleHitForce = 500f;

    /// <summary>Share of the launch-to-target vector travelled per second.</summary>
    public float moveSpeed = 4f;
    public float reachDistanceThreshold = 0.3f;
    public ObjectTemplate? impactParticle;
    public int hitLayers = PhysicsLayers.DefaultRaycastLayers;
    /// <summary>The glowing streak that trails the bullet, one unit long along its own z before scaling; optional.</summary>
    public Transform? streak;
    /// <summary>Share of the launch-to-target distance the streak spans: the flight lasts a blink whatever
    /// the range, so a line that long is what lets the eye follow a shot from the gun to where it lands.</summary>
    [Min(0)] public float streakShare = 0.4f;
    [Min(0)] public float streakMaxLength = 14f;
    /// <summary>Length of the streak as it leaves the muzzle.</summary>
    [Min(0)] public float streakMinLength = 0.4f;

    private Action? _callback;
    private Vector3 _launchPosition;
    private Vector3 _targetPosition;
    private Vector3 _direction;
    private double _startTime;
    private bool _live;
    private bool _struckProp;

    public Vector3 TargetPosition => _targetPosition;
    public bool IsLive => _live;

    /// <summary>Arms a freshly spawned bullet; <paramref name="callback"/> may be null (a miss).</summary>
    public void Init(Vector3 targetPosition, Action? callback)
    {
        _callback = callback;
        _startTime = Time.time;
        _targetPosition = targetPosition;
        _launchPosition = Transform.Position;
        _direction = targetPosition - _launchPosition;
        _live = true;
        _struckProp = false;
        if (_direction.LengthSquared() > 1e-10f) Transform.Rotation = Platform.Objects.EulerAngles.LookRotation(_direction, Vector3.UnitY, Transform.Rotation);
        StretchStreak(_launchPosition);
    }

    /// <summary>The streak grows out of the muzzle to its full length and never reaches back behind the gun.</summary>
    private void StretchStreak(Vector3 position)
    {
        if (streak == null) return;
        var full = MathF.Min(_direction.Length() * streakShare, streakMaxLength);
        var length = MathF.Max(streakMinLength, MathF.Min(full, Vector3.Distance(position, _launchPosition)));
        streak.LocalScale = new Vector3(1f, 1f, length);
    }

    protected override void OnFrame()
    {
        if (!_live) return;
        if (Time.time - _startTime > MaxDuration)
        {
            Remove();
            return;
        }
        // Launched at its own target: it has arrived, and there is no direction to cast along.
        if (_direction.LengthSquared() <= 1e-10f)
        {
            Arrive();
            return;
        }
        var from = Transform.Position;
        var position = from + _direction * (Time.deltaTime * moveSpeed);
        // A long frame can carry the bullet from short of its target to beyond it. It has arrived all
        // the same: it is put back where its path passed the target, and the frame goes on from there
        // as if the step had ended on it, so a hit lands however long the frames are.
        if (!(Vector3.Distance(position, _targetPosition) <= reachDistanceThreshold)
            && PassesWithin(from, position, _targetPosition, reachDistanceThreshold, out var passing))
            position = passing;
        Transform.Position = position;
        StretchStreak(position);
        var rayDirection = Vector3.Normalize(_direction);
        if (Engine.Physics().Raycast(position, rayDirection, out var hit, RayLength, hitLayers, false))
        {
            var struck = hit.collider.GameObject;
            // Breakable scenery is for the props' own controllers, and the bullet flies on. Its ray passes
            // the prop over several frames, but one bullet is one blow.
            if (struck.CompareTag("Destructible"))
            {
                if (!_struckProp && struck.GetComponentInParent<DestructibleController>() is { } prop)
                {
                    _struckProp = true;
                    prop.Hit(DestructibleHitForce, rayDirection, hit.point);
                }
            }
            else
            {
                if (IsPlayer(hit.collider)) _callback?.Invoke();
                if (impactParticle != null) EnemyObjectPool.Of(Engine).Emit(impactParticle, position, Transform.Rotation);
                Remove();
                return;
            }
        }
        if (Vector3.Distance(position, _targetPosition) <= reachDistanceThreshold) Arrive();
    }

    /// <summary>Whether the segment <paramref name="from"/> → <paramref name="to"/> comes within
    /// <paramref name="threshold"/> of <paramref name="target"/>, and the point where it comes closest.</summary>
    internal static bool PassesWithin(Vector3 from, Vector3 to, Vector3 target, float threshold, out Vector3 closest)
    {
        var step = to - from;
        var length2 = step.LengthSquared();
        var t = length2 > 1e-12f ? Math.Clamp(Vector3.Dot(target - from, step) / length2, 0f, 1f) : 0f;
        closest = t <= 0f ? from : t >= 1f ? to : from + step * t;
        return Vector3.Distance(closest, target) <= threshold;
    }

    private static bool IsPlayer(Collider c)
    {
        if (c.GameObject.CompareTag("Player")) return true;
        var body = c.attachedRigidbody;
        return body != null && body.GameObject.CompareTag("Player");
    }

    private void Arrive()
    {
        var cb = _callback;
        Remove();
        cb?.Invoke();
    }

    private void Remove()
    {
        _live = false;
        _callback = null;
        EnemyObjectPool.Of(Engine).Release(GameObject);
    }
}
