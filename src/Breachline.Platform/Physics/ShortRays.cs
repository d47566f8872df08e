using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Breachline.Platform.Physics;

/// <summary>
/// Short rays cast together from under one body (its wheels, every step): the broad phase is asked once for
/// what lies in the box around them all, and each ray then tests only the candidates whose bounds its own
/// segment crosses, instead of walking the tree of a whole level per ray. A ray gets the hit a single
/// <see cref="Physics.Raycast"/> with the same mask, no triggers and the same ignored body gets, as long as
/// it stays inside the box and the world does not change between <see cref="Gather"/> and the casts.
/// </summary>
public sealed class ShortRays
{
    // A hit on a candidate's bounds can round just outside them; the segment's box is grown by this much.
    private const float Slack = 1e-3f;

    private readonly List<IDynamicTreeProxy> _found = new(64);
    private readonly List<RigidBodyShape> _shapes = new(64);
    private readonly List<Collider> _owners = new(64);
    private Vector3 _min, _max;

    /// <summary>Starts a new box, empty.</summary>
    public void Begin()
    {
        _min = new Vector3(float.PositiveInfinity);
        _max = new Vector3(float.NegativeInfinity);
    }

    /// <summary>Grows the box to hold the segment from <paramref name="origin"/> along <paramref name="direction"/> for <paramref name="length"/>, and <paramref name="margin"/> around it.</summary>
    public void Include(Vector3 origin, Vector3 direction, float length, float margin)
    {
        var end = origin + direction * length;
        _min = Vector3.Min(_min, Vector3.Min(origin, end) - new Vector3(margin));
        _max = Vector3.Max(_max, Vector3.Max(origin, end) + new Vector3(margin));
    }

    /// <summary>Collects the non-trigger shapes in the box on <paramref name="layerMask"/>'s layers, leaving out <paramref name="ignore"/>'s own.</summary>
    public void Gather(PhysicsWorld world, int layerMask, Rigidbody? ignore)
    {
        _shapes.Clear();
        _owners.Clear();
        if (!(_min.X <= _max.X) || !PhysicsCheck.IsFinite(_min) || !PhysicsCheck.IsFinite(_max)) return;
        world.Sync();
        _found.Clear();
        world.world.DynamicTree.Query(_found, new JBoundingBox(_min, _max));
        foreach (var proxy in _found)
        {
            if (proxy is not RigidBodyShape shape) continue;
            var c = PhysicsWorld.OwnerOf(shape);
            if (c == null || (layerMask & (1 << c.GameObject.Layer)) == 0 || c.isTrigger) continue;
            if (ignore != null && c.owner == ignore) continue;
            _shapes.Add(shape);
            _owners.Add(c);
        }
        _found.Clear();
    }

    /// <summary>The nearest hit along the ray within <paramref name="maxDistance"/> (not at it), among the gathered shapes.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance)
    {
        hit = default;
        var len = direction.Length();
        if (!(len > 1e-9f) || !float.IsFinite(len) || !PhysicsCheck.IsFinite(origin) || !(maxDistance >= 0f)) return false;
        direction /= len;
        var end = origin + direction * maxDistance;
        JVector segMin = Vector3.Min(origin, end) - new Vector3(Slack);
        JVector segMax = Vector3.Max(origin, end) + new Vector3(Slack);
        JVector o = origin, d = direction;
        var best = maxDistance;
        var bestIndex = -1;
        var bestNormal = JVector.Zero;
        for (var i = 0; i < _shapes.Count; i++)
        {
            var shape = _shapes[i];
            var box = shape.WorldBoundingBox;
            if (box.Max.X < segMin.X || box.Min.X > segMax.X || box.Max.Y < segMin.Y || box.Min.Y > segMax.Y ||
                box.Max.Z < segMin.Z || box.Min.Z > segMax.Z) continue;
            if (!shape.RayCast(o, d, out var normal, out var lambda) || !(lambda < best) || !(lambda > 0f)) continue;
            best = lambda;
            bestIndex = i;
            bestNormal = normal;
        }
        if (bestIndex < 0) return false;
        hit = new RaycastHit(origin + direction * best, Physics.FaceAgainst(bestNormal, direction), best, _owners[bestIndex]);
        return true;
    }

    /// <summary>Lets go of the gathered shapes (a level unloading must not be held by the last step's list).</summary>
    public void Clear()
    {
        _shapes.Clear();
        _owners.Clear();
    }
}
