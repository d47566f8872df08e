using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Breachline.Platform.Physics;

/// <summary>
/// Decides which shape pairs collide (the layer matrix) and turns trigger pairs into overlap records
/// instead of contacts, so triggers never push. Two bodies that both sweep only against fixed colliders
/// are left out of each other's sweeps. Ordinary pairs go on to the engine's own edge filter,
/// without which bodies catch on the inner edges of triangle meshes; a pair that will touch first gives
/// the island it joins room for both (<see cref="IslandRoom"/>). With multithreaded stepping these run
/// on worker threads: they only read, except for the trigger list, which is locked.
/// </summary>
internal sealed class CollisionFilter(PhysicsWorld world) : IBroadPhaseFilter, INarrowPhaseFilter
{
    private readonly TriangleEdgeCollisionFilter _edges = new();
    private readonly object _lock = new();
    internal readonly List<(RigidBodyShape a, RigidBodyShape b)> triggerPairs = new(64);

    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not Shape a || proxyB is not Shape b) return true;
        // Pairs the engine drops once it has asked (nothing in them moves on its own, or both lie asleep:
        // a figure's kinematic limbs over the ground, rubble at rest) are dropped before the layer lookups,
        // which took most of the pair search. A sweep still asks about a sleeping body it may wake.
        if (a is RigidBodyShape ra && b is RigidBodyShape rb)
        {
            ref var da = ref ra.RigidBody.Data;
            ref var db = ref rb.RigidBody.Data;
            if (da.MotionType != MotionType.Dynamic && db.MotionType != MotionType.Dynamic) return false;
            if (!da.IsActive && !db.IsActive && !SweepPhase.IsSweeping(world.world)) return false;
        }
        if (SweptFixedOnly(a) && SweptFixedOnly(b) && SweepPhase.IsSweeping(world.world)) return false;
        var ca = PhysicsWorld.OwnerOf(a);
        var cb = PhysicsWorld.OwnerOf(b);
        if (ca == null || cb == null) return true;
        if (!world.Layers.Collides(ca.GameObject.Layer, cb.GameObject.Layer)) return false;
        var oa = ca.owner;
        return oa == null || cb.owner == null || oa.ignoredBodies.Count == 0 || !oa.ignoredBodies.Contains(cb.owner);
    }

    private static bool SweptFixedOnly(Shape s) => s is RigidBodyShape { RigidBody.Tag: Rigidbody { sweepFixedOnly: true } };

    public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        var ca = PhysicsWorld.OwnerOf(shapeA);
        var cb = PhysicsWorld.OwnerOf(shapeB);
        if (ca != null && cb != null && (ca.isTrigger || cb.isTrigger))
        {
            // Only a real overlap counts: a predicted pair a little apart is not inside the trigger yet.
            if (penetration >= 0f && !(ca.isTrigger && cb.isTrigger))
                lock (_lock) triggerPairs.Add((shapeA, shapeB));
            return false;
        }
        if (!_edges.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration)) return false;
        // Multithreaded, this runs on worker threads, which must not touch the islands.
        if (!world.MultiThreaded) world.Islands.BeforeContact(shapeA.RigidBody, shapeB.RigidBody);
        return true;
    }
}
