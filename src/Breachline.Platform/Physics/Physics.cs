using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Breachline.Platform.Physics;

/// <summary>
/// Questions to the physics world: ray casts, sphere casts and overlaps. Reach it with
/// <c>engine.Physics()</c>. Every query takes a layer mask, leaves triggers out unless asked, can
/// ignore one body (a vehicle's own), and writes into a buffer the caller owns, returning the count:
/// nothing is allocated, and a query made from inside another query's result loop (a blast setting off
/// a blast) cannot overwrite the outer results. The internal scratch lists are only used while a query
/// runs and no game code runs in between.
/// </summary>
/// <remarks>
/// Shapes that already contain the query's start (a ray starting inside a box, a sphere cast starting
/// overlapping) are skipped: a query from inside a body sees out of it. A zero-length or non-finite
/// direction, a non-finite origin or a negative max distance come from play and are a miss; a zero,
/// negative or non-finite radius or box size is a caller error and throws.
/// "All hits" results are nearest first, one per collider; when the buffer is too small the nearest ones are kept.
/// </remarks>
public sealed class Physics
{
    /// <summary>Sweeps without a distance limit still stop here, to bound the broad-phase box.</summary>
    public const float MaxSweepDistance = 10_000f;

    private readonly PhysicsWorld _world;
    private readonly List<IDynamicTreeProxy> _candidates = new(64);
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private readonly DynamicTree.RayCastFilterPost _rayPost;
    private readonly DynamicTree.SweepCastFilterPre _sweepPre;
    private readonly DynamicTree.SweepCastFilterPost _sweepPost;
    private int _mask;
    private bool _triggers;
    private Rigidbody? _ignore;

    internal Physics(PhysicsWorld world)
    {
        _world = world;
        _rayPre = Accepts;
        _rayPost = static r => r.Lambda > 0f;
        _sweepPre = Accepts;
        _sweepPost = static r => r.Lambda > 0f;
    }

    public PhysicsLayers Layers => _world.Layers;

    // ---- rays ----
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = PhysicsLayers.DefaultRaycastLayers, bool includeTriggers = false, Rigidbody? ignore = null)
    {
        hit = default;
        if (!Prepare(origin, ref direction, ref maxDistance, layerMask, includeTriggers, ignore)) return false;
        var tree = _world.world.DynamicTree;
        if (!tree.RayCast(origin, direction, maxDistance, _rayPre, _rayPost, out var proxy, out var normal, out var lambda)) return false;
        var c = PhysicsWorld.OwnerOf((Shape)proxy!);
        if (c == null) return false;
        hit = new RaycastHit(origin + direction * lambda, FaceAgainst(normal, direction), lambda, c);
        return true;
    }

    /// <summary>Every collider along the ray, nearest first. Returns how many were written.</summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, Span<RaycastHit> results, float maxDistance = float.PositiveInfinity,
        int layerMask = PhysicsLayers.DefaultRaycastLayers, bool includeTriggers = false, Rigidbody? ignore = null)
    {
        if (results.Length == 0 || !Prepare(origin, ref direction, ref maxDistance, layerMask, includeTriggers, ignore)) return 0;
        _candidates.Clear();
        JVector o = origin, d = direction;
        _world.world.DynamicTree.Query(_candidates, o, d);
        var count = 0;
        foreach (var proxy in _candidates)
        {
            if (!Accepts(proxy)) continue;
            var shape = (RigidBodyShape)proxy;
            if (!shape.RayCast(o, d, out var normal, out var lambda) || lambda <= 0f || lambda > maxDistance) continue;
            var hit = new RaycastHit(origin + direction * lambda, FaceAgainst(normal, direction), lambda, PhysicsWorld.OwnerOf(shape)!);
            count = Insert(results, count, hit);
        }
        _candidates.Clear();
        return count;
    }

    // ---- sphere casts ----
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = PhysicsLayers.DefaultRaycastLayers, bool includeTriggers = false, Rigidbody? ignore = null)
    {
        hit = default;
        PhysicsCheck.Positive(radius, nameof(radius));
        if (!Prepare(origin, ref direction, ref maxDistance, layerMask, includeTriggers, ignore)) return false;
        JVector o = origin, d = direction;
        var max = MathF.Min(maxDistance, MaxSweepDistance);
        if (!_world.world.DynamicTree.SweepCastSphere(radius, o, d, max, _sweepPre, _sweepPost, out var proxy, out _, out var pointB, out var normal, out var lambda))
            return false;
        var c = PhysicsWorld.OwnerOf((Shape)proxy!);
        if (c == null) return false;
        hit = new RaycastHit(pointB, FaceAgainst(normal, direction), lambda, c);
        return true;
    }

    public int SphereCastAll(Vector3 origin, float radius, Vector3 direction, Span<RaycastHit> results, float maxDistance = float.PositiveInfinity,
        int layerMask = PhysicsLayers.DefaultRaycastLayers, bool includeTriggers = false, Rigidbody? ignore = null)
    {
        PhysicsCheck.Positive(radius, nameof(radius));
        if (results.Length == 0 || !Prepare(origin, ref direction, ref maxDistance, layerMask, includeTriggers, ignore)) return 0;
        var max = MathF.Min(maxDistance, MaxSweepDistance);
        var end = origin + direction * max;
        var box = new JBoundingBox(Vector3.Min(origin, end) - new Vector3(radius), Vector3.Max(origin, end) + new Vector3(radius));
        _candidates.Clear();
        _world.world.DynamicTree.Query(_candidates, box);
        var support = new SphereSupport(radius);
        var identity = JQuaternion.Identity;
        JVector o = origin, d = direction;
        var count = 0;
        foreach (var proxy in _candidates)
        {
            if (!Accepts(proxy)) continue;
            var shape = (RigidBodyShape)proxy;
            if (!shape.Sweep(support, identity, o, d, out _, out var pointB, out var normal, out var lambda) || lambda <= 0f || lambda > max) continue;
            count = Insert(results, count, new RaycastHit(pointB, FaceAgainst(normal, direction), lambda, PhysicsWorld.OwnerOf(shape)!));
        }
        _candidates.Clear();
        return count;
    }

    /// <summary>
    /// Sizes the broad-phase scratch for twice the shapes the world holds now (room for what a fight
    /// frees, fragments and limp bodies), so that a sweep across a whole level grows nothing in play.
    /// Call when a level has loaded.
    /// </summary>
    public void ReserveQueries()
    {
        _world.Sync();
        _candidates.EnsureCapacity(2 * _world.world.DynamicTree.Proxies.Count);
    }

    // ---- overlaps ----
    /// <summary>Colliders touching the sphere (each once). Returns how many were written.</summary>
    public int OverlapSphere(Vector3 center, float radius, Span<Collider> results, int layerMask = PhysicsLayers.AllLayers,
        bool includeTriggers = false, Rigidbody? ignore = null)
    {
        PhysicsCheck.Positive(radius, nameof(radius));
        if (results.Length == 0 || !PhysicsCheck.IsFinite(center)) return 0;
        var support = new SphereSupport(radius);
        var box = new JBoundingBox(center - new Vector3(radius), center + new Vector3(radius));
        return Overlap(support, center, Quaternion.Identity, box, results, layerMask, includeTriggers, ignore);
    }

    /// <summary>Colliders touching the box given by its centre, half extents and orientation.</summary>
    public int OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, Span<Collider> results,
        int layerMask = PhysicsLayers.AllLayers, bool includeTriggers = false, Rigidbody? ignore = null)
    {
        PhysicsCheck.Positive(halfExtents, nameof(halfExtents));
        if (results.Length == 0 || !PhysicsCheck.IsFinite(center)) return 0;
        orientation = orientation.LengthSquared() > 1e-12f && float.IsFinite(orientation.LengthSquared()) ? Quaternion.Normalize(orientation) : Quaternion.Identity;
        var m = Matrix4x4.CreateFromQuaternion(orientation);
        var extent = new Vector3(
            MathF.Abs(m.M11) * halfExtents.X + MathF.Abs(m.M21) * halfExtents.Y + MathF.Abs(m.M31) * halfExtents.Z,
            MathF.Abs(m.M12) * halfExtents.X + MathF.Abs(m.M22) * halfExtents.Y + MathF.Abs(m.M32) * halfExtents.Z,
            MathF.Abs(m.M13) * halfExtents.X + MathF.Abs(m.M23) * halfExtents.Y + MathF.Abs(m.M33) * halfExtents.Z);
        var box = new JBoundingBox(center - extent, center + extent);
        return Overlap(new BoxSupport(halfExtents), center, orientation, box, results, layerMask, includeTriggers, ignore);
    }

    private int Overlap<T>(T support, Vector3 center, Quaternion orientation, JBoundingBox box, Span<Collider> results,
        int layerMask, bool includeTriggers, Rigidbody? ignore) where T : ISupportMappable
    {
        _world.Sync();
        _mask = layerMask;
        _triggers = includeTriggers;
        _ignore = ignore;
        _candidates.Clear();
        _world.world.DynamicTree.Query(_candidates, box);
        JQuaternion qa = orientation;
        JVector pa = center;
        var count = 0;
        foreach (var proxy in _candidates)
        {
            if (count == results.Length) break;
            if (!Accepts(proxy)) continue;
            var shape = (RigidBodyShape)proxy;
            var c = PhysicsWorld.OwnerOf(shape)!;
            if (results[..count].Contains(c)) continue;
            var body = shape.RigidBody;
            JQuaternion qb = body.Orientation;
            JVector pb = body.Position;
            if (NarrowPhase.Overlap(support, shape, qa, qb, pa, pb)) results[count++] = c;
        }
        _candidates.Clear();
        return count;
    }

    /// <summary>Nearest point of the body's solid shapes to <paramref name="p"/>; <paramref name="p"/> itself when inside one.</summary>
    internal Vector3 ClosestPoint(Rigidbody rb, Vector3 p)
    {
        var best = p;
        var bestDistance = float.PositiveInfinity;
        var point = new PointSupport();
        JQuaternion qa = JQuaternion.Identity;
        JVector pa = p;
        foreach (var c in rb.colliders)
        {
            if (c.isTrigger) continue;
            foreach (var shape in c.shapes)
            {
                var body = shape.RigidBody;
                JQuaternion qb = body.Orientation;
                JVector pb = body.Position;
                if (!NarrowPhase.Distance(point, shape, qa, qb, pa, pb, out _, out var onShape, out _, out var distance)) return p;
                if (distance < bestDistance)
                {
                    bestDistance = distance;
                    best = onShape;
                }
            }
        }
        return best;
    }

    // ---- shared ----
    private bool Prepare(Vector3 origin, ref Vector3 direction, ref float maxDistance, int layerMask, bool includeTriggers, Rigidbody? ignore)
    {
        var len = direction.Length();
        if (!(len > 1e-9f) || !float.IsFinite(len) || !PhysicsCheck.IsFinite(origin) || !(maxDistance >= 0f)) return false;
        direction /= len;
        if (maxDistance > float.MaxValue) maxDistance = float.MaxValue;
        _world.Sync();
        _mask = layerMask;
        _triggers = includeTriggers;
        _ignore = ignore;
        return true;
    }

    private bool Accepts(IDynamicTreeProxy proxy)
    {
        if (proxy is not RigidBodyShape shape) return false;
        var c = PhysicsWorld.OwnerOf(shape);
        if (c == null) return false;
        if ((_mask & (1 << c.GameObject.Layer)) == 0) return false;
        if (c.isTrigger && !_triggers) return false;
        return _ignore == null || c.owner != _ignore;
    }

    internal static Vector3 FaceAgainst(Vector3 normal, Vector3 direction)
    {
        if (normal.LengthSquared() < 1e-12f) return -direction;
        normal = Vector3.Normalize(normal);
        return Vector3.Dot(normal, direction) > 0f ? -normal : normal;
    }

    /// <summary>Inserts by distance keeping one hit per collider, nearest kept when the buffer is full.</summary>
    private static int Insert(Span<RaycastHit> results, int count, in RaycastHit hit)
    {
        for (var i = 0; i < count; i++)
        {
            if (results[i].collider != hit.collider) continue;
            if (results[i].distance <= hit.distance) return count;
            // Drop the farther hit on the same collider, then insert below.
            for (var j = i; j < count - 1; j++) results[j] = results[j + 1];
            count--;
            break;
        }
        var at = count;
        while (at > 0 && results[at - 1].distance > hit.distance) at--;
        if (at >= results.Length) return count;
        var last = Math.Min(count, results.Length - 1);
        for (var j = last; j > at; j--) results[j] = results[j - 1];
        results[at] = hit;
        return Math.Min(count + 1, results.Length);
    }
}
