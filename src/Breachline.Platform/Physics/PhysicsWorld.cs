using System.Diagnostics;
using System.Numerics;
using Breachline.Platform.Hosting;
using Breachline.Platform.Objects;
using Breachline.Platform.Scenes;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Breachline.Platform.Physics;

/// <summary>
/// The physics simulation of one engine: steps it once per fixed step, writes body poses back to
/// objects, delivers contacts and trigger overlaps, and answers queries (<see cref="Physics"/>).
/// Added on first use by any rigid body or collider, or explicitly with <c>engine.AddModule</c>.
/// </summary>
/// <remarks>
/// Handedness: the engine underneath calls itself right-handed, our world is left-handed, and nothing
/// is converted between them. Every law it applies is a component formula (v += a·dt, τ = r × F,
/// v_p = v + ω × r, q' = q + ½ω q dt) that reads the same in both conventions, and mechanics is
/// mirror-symmetric, so the numbers it produces are the correct motion in our space. What does
/// depend on handedness is what an axial vector means, and there the engine's quaternions and
/// System.Numerics' agree: an angular velocity +y turns +z towards +x, the same way a positive
/// yaw does. The tests pin torque, angular velocity and contact normals in our space.
/// </remarks>
public sealed class PhysicsWorld : EngineModule
{
    internal readonly World world = new();
    private readonly CollisionFilter _filter;
    internal CollisionFilter Filter => _filter;
    internal BodyPool SpareBodies { get; }
    internal IslandRoom Islands { get; }
    internal StaticMeshShapes StaticMeshShapes { get; } = new();
    internal ContactTracker Tracker => _tracker;
    private readonly ContactTracker _tracker;
    private readonly List<Rigidbody> _bodies = new();
    private readonly List<Collider> _statics = new();
    private readonly List<Collider> _dirtyColliders = new();
    private readonly List<Rigidbody> _dirtyBodies = new();
    private readonly List<Joint> _joints = new();
    private readonly List<RigidBodyShape> _scratchShapes = new();
    private readonly ShortRays _wheelRays = new();
    private readonly Action<Arbiter> _onBeginCollide;
    private int _nextSerial;

    private bool _dirty;
    private int _substeps = 1;
    // Touching pairs the engine is ready for before it grows: a level's fights at their busiest, or a
    // crowd of twenty fallen figures, hold a few hundred.
    private const int ReservedPairs = 1024;
    // Shapes swept in one step: two hundred limbs of a fallen crowd, or a tank's shells among them.
    private const int ReservedSweeps = 256;
    private const int ManyStaticShapes = 16;

    public PhysicsWorld()
    {
        _filter = new CollisionFilter(this);
        _tracker = new ContactTracker(this);
        SpareBodies = new BodyPool(world);
        Islands = new IslandRoom(world);
        world.BroadPhaseFilter = _filter;
        world.NarrowPhaseFilter = _filter;
        world.Gravity = Gravity;
        // The tree's upkeep reinserts leaves every step, recomputing the bounds of the ground's thousands of
        // static triangles; those never move, and a tree built by insertion queries well enough (measured:
        // the physics stage, rays included, about 12 % faster over the first seven levels).
        world.DynamicTree.EnableAutomaticOptimization = false;
        // The engine's regular solve orders contacts by sets keyed on object identity, which differ from
        // one process to the next once bodies pile on each other (a fallen wall): the same seed would
        // then play a different fight. The repeatable order costs a little time per step.
        world.SolveMode = SolveMode.Deterministic;
        EngineBookkeeping.ReservePairs(world, ReservedPairs);
        EngineBookkeeping.ReservePairSearch(world, ReservedPairs);
        EngineBookkeeping.ReserveSweeps(world, ReservedSweeps);
        EngineBookkeeping.ReserveOverlaps(world);
        // Looked up here, with the world, rather than by the first crowd of limbs to fall in play.
        _ = SweepPhase.Known;
        Physics = new Physics(this);
        _onBeginCollide = OnBeginCollide;
    }

    /// <summary>The physics world of <paramref name="engine"/>, created and added on first use.</summary>
    public static PhysicsWorld For(Engine engine) => engine.GetModule<PhysicsWorld>() ?? engine.AddModule(new PhysicsWorld());

    public PhysicsLayers Layers { get; } = new();
    public Physics Physics { get; }

    /// <summary>Gravity when the active scene sets none.</summary>
    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>Off by default: one thread gives the same result bit for bit on every run.</summary>
    public bool MultiThreaded { get; set; }

    /// <summary>Solver sub-steps per physics step (more = stiffer stacks and less resting drift, at a cost).</summary>
    public int SubstepCount
    {
        get => _substeps;
        set
        {
            if (value < 1 || value > 16) throw new ArgumentOutOfRangeException(nameof(SubstepCount), value, "SubstepCount must be in [1, 16].");
            _substeps = value;
            world.SubstepCount = value;
        }
    }

    /// <summary>Bodies at rest for about a second fall asleep and cost nearly nothing until something wakes them.</summary>
    public bool AllowSleeping
    {
        get => world.AllowDeactivation;
        set => world.AllowDeactivation = value;
    }

    public int BodyCount => _bodies.Count;
    internal List<Rigidbody> Bodies => _bodies;
    internal int StepCount { get; private set; }
    /// <summary>Milliseconds the last physics step took, for the debug console.</summary>
    public double LastStepMilliseconds { get; private set; }

    // ---- the step ----
    protected internal override void OnPhysicsStep(float dt)
    {
        var started = Stopwatch.GetTimestamp();
        Sync();
        FollowStatics();
        for (var i = 0; i < _joints.Count; i++) _joints[i].Refresh(this);
        SpareBodies.Release();
        var g = Engine.Scenes.ActiveScene.Settings.gravity ?? Gravity;
        world.Gravity = g;
        foreach (var rb in _bodies) rb.PreStep(dt);
        foreach (var rb in _bodies)
        {
            if (rb.wheels.Count == 0) continue;
            _wheelRays.Begin();
            foreach (var w in rb.wheels) w.AimRay(_wheelRays);
            _wheelRays.Gather(this, PhysicsLayers.DefaultRaycastLayers, rb);
            foreach (var w in rb.wheels) w.StepSuspension(dt, _wheelRays);
            for (var i = 0; i < WheelCollider.FrictionIterations; i++)
                foreach (var w in rb.wheels) w.StepFriction(dt, i == 0);
            foreach (var w in rb.wheels) w.EndStep(dt);
        }
        _wheelRays.Clear();
        _tracker.BeginStep();
        Islands.BeginStep();
        world.Step(dt, MultiThreaded);
        StepCount++;
        foreach (var rb in _bodies) rb.PostStep(dt);
        WritePoses(1f);
        _tracker.EndStep();
        LastStepMilliseconds = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
    }

    /// <summary>One step outside the frame loop (benchmarks, tools); the engine calls it through its physics phase.</summary>
    internal void StepOnce(float dt) => OnPhysicsStep(dt);

    protected internal override void OnAfterPhysics() => WritePoses(Engine.Time.physicsInterpolation);

    private void WritePoses(float t)
    {
        // A body whose transform was moved by hand since the last write (a kinematic enemy walked by its
        // agent in a frame without a physics step) keeps that pose, and the next step takes it up as a
        // teleport; writing the old pose back would undo the move. This is read before any write, since
        // writing a parent body moves its children's transforms, which must not read as a teleport.
        foreach (var rb in _bodies) rb.movedByHand = rb.Transform.Version != rb.writtenVersion;
        foreach (var rb in _bodies)
            if (!rb.movedByHand) rb.WritePose(t);
        foreach (var rb in _bodies)
            if (!rb.movedByHand) rb.writtenVersion = rb.Transform.Version;
    }

    protected internal override void OnShutdown() => world.Dispose();

    // ---- membership ----
    internal void Register(Rigidbody rb)
    {
        if (rb.index >= 0) return;
        rb.index = _bodies.Count;
        _bodies.Add(rb);
        rb.CreateBody(SpareBodies);
        rb.body!.BeginCollide += _onBeginCollide;
        // Colliders below the new body that were static (or on a body further up) move over to it.
        var list = _registerScratch;
        rb.GameObject.GetComponentsInChildren(list, true);
        foreach (var c in list) MarkDirty(c);
        list.Clear();
        MarkDirty(rb);
    }

    private readonly List<Collider> _registerScratch = new();



    internal void Unregister(Rigidbody rb)
    {
        if (rb.index < 0) return;
        _bodies.RemoveAt(rb.index);
        for (var i = rb.index; i < _bodies.Count; i++) _bodies[i].index = i;
        rb.index = -1;
        foreach (var c in rb.colliders)
        {
            _tracker.Forget(c);
            c.shapes.Clear();
            c.owner = null;
            c.inWorld = false;
            MarkDirty(c);
        }
        rb.colliders.Clear();
        rb.body!.BeginCollide -= _onBeginCollide;
        rb.DestroyBody(SpareBodies);
        _dirtyBodies.Remove(rb);
    }

    internal void Register(Joint j)
    {
        if (j.registered) return;
        j.registered = true;
        _joints.Add(j);
    }

    internal void Unregister(Joint j)
    {
        if (!j.registered) return;
        j.registered = false;
        _joints.Remove(j);
        j.Unbuild(this);
    }

    public int JointCount => _joints.Count;

    /// <summary>Keeps the two bodies' colliders from touching each other (or lets them again). Calls
    /// nest: a pair ignored twice is only let go by two releases. Pairs already touching part at the next step.</summary>
    public void IgnoreCollision(Rigidbody a, Rigidbody b, bool ignore = true)
    {
        if (a == b) return;
        if (ignore)
        {
            a.ignoredBodies.Add(b);
            b.ignoredBodies.Add(a);
        }
        else
        {
            a.ignoredBodies.Remove(b);
            b.ignoredBodies.Remove(a);
        }
        if (!ignore || a.body == null || b.body == null) return;
        // Contacts made before the pair was ignored would otherwise keep pushing until the bodies part.
        foreach (var arbiter in a.body.Contacts)
            if (arbiter.Body1 == b.body || arbiter.Body2 == b.body) _staleArbiters.Add(arbiter);
        foreach (var arbiter in _staleArbiters) world.Remove(arbiter);
        _staleArbiters.Clear();
    }

    private readonly List<Arbiter> _staleArbiters = new();

    internal void MarkDirty(Collider c)
    {
        if (c.serial == 0) c.serial = ++_nextSerial;
        if (!_dirtyColliders.Contains(c)) _dirtyColliders.Add(c);
        _dirty = true;
    }

    internal void MarkDirty(Rigidbody rb)
    {
        rb.shapesDirty = true;
        if (!_dirtyBodies.Contains(rb)) _dirtyBodies.Add(rb);
        _dirty = true;
    }

    internal void RemoveNow(Collider c)
    {
        Detach(c);
        _dirtyColliders.Remove(c);
    }

    /// <summary>Brings the simulation up to date with colliders and bodies that changed since the last
    /// step. Runs before every step and every query, so a collider added this frame is found at once.</summary>
    internal void Sync()
    {
        if (!_dirty) return;
        for (var i = 0; i < _dirtyColliders.Count; i++)
        {
            var c = _dirtyColliders[i];
            var live = c.wantLive && !c.IsDestroyed && c.IsActiveAndEnabled;
            Detach(c);
            if (!live) continue;
            var owner = FindOwner(c);
            c.inWorld = true;
            if (owner != null)
            {
                c.owner = owner;
                owner.colliders.Add(c);
                MarkDirty(owner);
            }
            else AttachStatic(c);
        }
        _dirtyColliders.Clear();
        foreach (var rb in _dirtyBodies)
            if (rb.index >= 0)
            {
                SortColliders(rb);
                rb.RebuildShapes(_scratchShapes);
            }
        _dirtyBodies.Clear();
        _scratchShapes.Clear();
        _dirty = false;
    }

    private static Rigidbody? FindOwner(Collider c)
    {
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var rb = t.GameObject.GetComponent<Rigidbody>();
            if (rb != null && rb.index >= 0) return rb;
        }
        return null;
    }

    // Compound order follows the hierarchy, not the order colliders woke up, so two runs build the same body.
    private static void SortColliders(Rigidbody rb) => rb.colliders.Sort(BySerial);

    // Made with the type: a body first made in play (a thrown roof) must not build its comparison then.
    private static readonly Comparison<Collider> BySerial = static (a, b) => a.serial.CompareTo(b.serial);

    private void Detach(Collider c)
    {
        if (c.owner != null)
        {
            c.owner.colliders.Remove(c);
            c.shapes.Clear();
            MarkDirty(c.owner);
            c.owner = null;
        }
        if (c.staticBody != null)
        {
            c.shapes.Clear();
            c.ReleaseStaticShapes(c.staticBody);
            SpareBodies.Leave(c.staticBody, c);
            c.staticBody = null;
            _statics.Remove(c);
        }
        if (c.inWorld) _tracker.Forget(c);
        c.inWorld = false;
    }

    private void AttachStatic(Collider c)
    {
        var b = SpareBodies.Take(roomy: false);
        b.MotionType = MotionType.Static;
        b.Position = c.Transform.Position;
        b.Orientation = c.Transform.Rotation;
        b.Friction = c.MaterialOrDefault.friction;
        b.Restitution = c.MaterialOrDefault.bounciness;
        b.Tag = c;
        c.BuildShapes(Vector3.Zero, Quaternion.Identity, c.Transform.LossyScale, true, c.shapes);
        for (var i = 0; i < c.shapes.Count; i++) c.shapes[i] = Collider.Unwrap(c.shapes[i]);
        // A few shapes go in one at a time: handing the engine the list goes through its enumerator boxed,
        // a little garbage each time a prop or a wall comes back; a mesh's triangles go in at once.
        if (c.shapes.Count > ManyStaticShapes) b.AddShapes(c.shapes, MassInertiaUpdateMode.Preserve);
        else
            foreach (var s in c.shapes) b.AddShape(s, MassInertiaUpdateMode.Preserve);
        EngineBookkeeping.ReserveStatic(b, c.shapes.Count);
        // Their bounds were computed as they went in and they never move on their own: left active until
        // the body falls asleep, the next step would recompute and rescan thousands of ground triangles.
        foreach (var s in c.shapes) world.DynamicTree.DeactivateProxy(s);
        c.staticBody = b;
        c.placedVersion = c.Transform.Version;
        _statics.Add(c);
    }

    // Shapes are told apart through their body's tag: a static body carries its one collider, a rigid
    // body itself; only a compound body is searched, and its few colliders are scanned, not hashed.
    internal static Collider? OwnerOf(Shape s) => s is RigidBodyShape r ? OwnerOf(r.RigidBody, r.ShapeId, r.ShapeId) : null;

    /// <summary>The collider on <paramref name="body"/> owning the shape with id <paramref name="idA"/> or <paramref name="idB"/>.</summary>
    internal static Collider? OwnerOf(RigidBody? body, ulong idA, ulong idB)
    {
        switch (body?.Tag)
        {
            case Collider c:
                return c;
            case Rigidbody rb:
                var colliders = rb.colliders;
                if (colliders.Count == 1) return colliders[0];
                foreach (var c in colliders)
                    foreach (var s in c.shapes)
                        if (s.ShapeId == idA || s.ShapeId == idB) return c;
                return null;
            default:
                return null;
        }
    }

    /// <summary>
    /// Regroups the broad-phase tree once a level has loaded. The tree grows by insertion, in the order a
    /// level's objects came up, and is not tidied while it plays (that reinserts leaves every step); one
    /// full regrouping at the load makes every ray, sweep and pair search of the level cheaper. The
    /// regrouping draws from its own seeded sequence, so a level's tree is the same on every run.
    /// </summary>
    public void RegroupTree()
    {
        Sync();
        var tree = world.DynamicTree;
        if (tree.Proxies.Count < 2) return;
        var random = new Random(TreeSeed);
        tree.Optimize(random.NextDouble, 1, 1f, false);
    }

    private const int TreeSeed = 17;

    /// <summary>
    /// Sizes the engine's bookkeeping for the most a level can put in play, counted from what is under
    /// <paramref name="levelRoot"/>, switched-off objects too: every body (a wall's pieces, fragments,
    /// ragdoll parts, props, enemies waiting in pools) in one heap at worst, every joint's constraints,
    /// every swept body's sweeps. Call when the level has loaded; a level after a larger one adds nothing.
    /// </summary>
    public void ReserveForLevel(GameObject levelRoot)
    {
        Sync();
        var bodies = _levelBodies;
        levelRoot.GetComponentsInChildren(bodies, true);
        int coming = 0, swept = 0;
        foreach (var rb in bodies)
        {
            if (rb.index < 0) coming++;
            if (rb.continuousCollision) swept++;
        }
        var ragdolls = _levelRagdolls;
        levelRoot.GetComponentsInChildren(ragdolls, true);
        // Limbs sweep once the figure has fallen.
        foreach (var r in ragdolls) swept += r.Bodies.Count;
        ragdolls.Clear();
        var joints = _levelJoints;
        levelRoot.GetComponentsInChildren(joints, true);
        // A ball-and-socket joint is the most constraints one joint makes.
        const int constraintsPerJoint = 3;
        SpareBodies.Ready(Islands, coming);
        Islands.Prepare(coming, bodies.Count);
        foreach (var c in _statics) EngineBookkeeping.ReserveGround(c.staticBody!, bodies.Count);
        var inWorld = world.RigidBodies.Count + coming;
        EngineBookkeeping.ReserveSolveOrder(world, ReservedPairs, constraintsPerJoint * joints.Count, inWorld);
        EngineBookkeeping.ReserveSweepHits(world, swept);
        EngineBookkeeping.ReserveIslandSearch(bodies.Count);
        EngineBookkeeping.ReservePairSearch(world, NearbyPairsPerBody * bodies.Count);
        bodies.Clear();
        joints.Clear();
    }

    // Pairs of shapes near enough to be tested, per body of a level: a tank's wheels and hull over the
    // ground's triangles, a figure's limbs, pieces of rubble lying together. Levels in play reach about
    // four; a heap of twenty fallen figures more than eight.
    private const int NearbyPairsPerBody = 16;
    private readonly List<Rigidbody> _levelBodies = new();
    private readonly List<Joint> _levelJoints = new();
    private readonly List<Ragdoll> _levelRagdolls = new();

    /// <summary>Static colliders moved by code (a door, a lift) follow at the next step.</summary>
    private void FollowStatics()
    {
        foreach (var c in _statics)
        {
            if (c.Transform.Version == c.placedVersion) continue;
            c.placedVersion = c.Transform.Version;
            c.staticBody!.Position = c.Transform.Position;
            c.staticBody.Orientation = c.Transform.Rotation;
            foreach (var s in c.shapes)
            {
                s.UpdateWorldBoundingBox(0f);
                world.DynamicTree.Update(s);
            }
        }
    }

    /// <summary>Static colliders in the world (optionally only those of one scene), for baking navigation.</summary>
    public void GetStaticColliders(List<Collider> results, Scene? scene = null)
    {
        Sync();
        foreach (var c in _statics)
            if (scene == null || c.GameObject.Scene == scene) results.Add(c);
    }

    // Materials combine per pair; the engine only knows one value per body, so the pair's value is set when it first meets.
    private void OnBeginCollide(Arbiter arbiter)
    {
        Islands.AfterJoins();
        ref var cd = ref arbiter.Handle.Data;
        var a = OwnerOf(arbiter.Body1, cd.Key.Key1, cd.Key.Key2);
        var b = OwnerOf(arbiter.Body2, cd.Key.Key1, cd.Key.Key2);
        if (a == null || b == null) return;
        var ma = a.MaterialOrDefault;
        var mb = b.MaterialOrDefault;
        cd.Friction = PhysicsMaterial.Combine(ma.friction, mb.friction, ma.frictionCombine, mb.frictionCombine);
        cd.Restitution = PhysicsMaterial.Combine(ma.bounciness, mb.bounciness, ma.bounceCombine, mb.bounceCombine);
    }

    /// <summary>Nearest point of the body's solid shapes to <paramref name="p"/>; <paramref name="p"/> itself when inside.</summary>
    internal Vector3 ClosestPointOnBody(Rigidbody rb, Vector3 p) => Physics.ClosestPoint(rb, p);

    // ---- debug view ----
    /// <summary>Appends the debug view: collider wireframes (green, triggers yellow), contact normals (red) and wheel rays (cyan).</summary>
    public void AppendDebugLines(List<PhysicsDebugLine> lines)
    {
        Sync();
        var drawer = new DebugLineDrawer(lines);
        foreach (var rb in _bodies)
            foreach (var c in rb.colliders)
            {
                drawer.Color = c.isTrigger ? new Vector4(1f, 0.9f, 0.1f, 1f) : new Vector4(0.2f, 1f, 0.3f, 1f);
                foreach (var s in c.shapes) s.DebugDraw(drawer);
            }
        foreach (var c in _statics)
        {
            drawer.Color = c.isTrigger ? new Vector4(1f, 0.9f, 0.1f, 1f) : new Vector4(0.5f, 0.6f, 0.7f, 1f);
            foreach (var s in c.shapes) s.DebugDraw(drawer);
        }
        AppendContactLines(lines);
        foreach (var rb in _bodies)
            foreach (var w in rb.wheels) w.AppendDebugLines(lines);
    }

    private void AppendContactLines(List<PhysicsDebugLine> lines)
    {
        var red = new Vector4(1f, 0.2f, 0.2f, 1f);
        foreach (var rb in _bodies)
        {
            if (rb.body == null) continue;
            foreach (var arbiter in rb.body.Contacts)
            {
                ref var cd = ref arbiter.Handle.Data;
                var origin = (Vector3)arbiter.Body1.Position;
                for (var i = 0; i < 4; i++)
                {
                    if (!ContactSlots.Used(cd, i)) continue;
                    ref var c = ref ContactSlots.Slot(ref cd, i);
                    var at = origin + (Vector3)c.RelativePosition1;
                    lines.Add(new PhysicsDebugLine(at, at + (Vector3)c.Normal * 0.3f, red));
                }
            }
        }
    }

    private sealed class DebugLineDrawer(List<PhysicsDebugLine> lines) : IDebugDrawer
    {
        public Vector4 Color;

        public void DrawSegment(in JVector pA, in JVector pB, uint color) => lines.Add(new PhysicsDebugLine(pA, pB, Color));

        public void DrawTriangle(in JVector pA, in JVector pB, in JVector pC, uint color)
        {
            lines.Add(new PhysicsDebugLine(pA, pB, Color));
            lines.Add(new PhysicsDebugLine(pB, pC, Color));
            lines.Add(new PhysicsDebugLine(pC, pA, Color));
        }
    }
}
