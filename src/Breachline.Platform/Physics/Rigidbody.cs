using System.Numerics;
using Breachline.Platform.Hosting;
using Breachline.Platform.Objects;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Breachline.Platform.Physics;

/// <summary>
/// Makes its object (and the colliders on it and its children, down to the next child with its own
/// body) move under physics. The simulation owns the pose: after every step the object's transform is
/// written from the body; writing the transform yourself between steps teleports the body there
/// (velocity kept), and a parent moving does the same to a body below it.
/// </summary>
/// <remarks>
/// Bad input: sizes, masses and drags are configuration and throw with the value's name. Forces,
/// velocities and move targets come out of play; a non-finite one is dropped with a warning (once per
/// body) so that one bad number cannot poison the simulation or crash the frame.
/// </remarks>
public sealed class Rigidbody : Component
{
    private float _mass = 1f;
    private float _drag;
    private float _angularDrag = 0.05f;
    private float _maxAngularVelocity = 50f;
    private bool _isKinematic;
    private bool _useGravity = true;
    private bool _continuous;
    // Below this much movement in a step a discrete step finds a contact no deeper than the sink resting
    // contacts are allowed anyway, so the body does not sweep: a settled crowd of swept bodies would
    // otherwise pay for hundreds of sweeps a step that find nothing.
    private const float SweepMotion = 0.03f;
    private float _sweepRadius, _sweepMotion = SweepMotion;
    private Vector3 _centerOfMass;
    private bool _autoCenterOfMass = true;
    private Vector3 _velocity, _angularVelocity;

    // Accumulated until the next step; forces are per second and become impulses of F · dt there,
    // because the engine underneath applies a force only on the step after it was added.
    private Vector3 _force, _impulse, _torque, _angularImpulse, _angularAcceleration, _angularVelocityChange;
    private bool _hasMovePosition, _hasMoveRotation;
    private Vector3 _movePosition;
    private Quaternion _moveRotation;
    private bool _warnedBadInput;
    private bool _followTransform;
    private Vector3 _followVelocity, _followAngularVelocity;
    // Game time at the end of the frame whose pose the last step followed; NaN until a step has.
    private double _followedAt = double.NaN;

    // Object-frame poses of the last two steps, for drawing in between.
    private Vector3 _previousPosition, _currentPosition;
    private Quaternion _previousRotation = Quaternion.Identity, _currentRotation = Quaternion.Identity;
    internal uint writtenVersion;
    internal bool movedByHand;

    internal RigidBody? body;
    internal PhysicsWorld? world;
    internal int index = -1;
    internal readonly List<Collider> colliders = new(2);
    internal readonly List<WheelCollider> wheels = new(0);
    /// <summary>Bodies whose colliders never touch this one's (joined by a joint, or told to).</summary>
    internal readonly List<Rigidbody> ignoredBodies = new(0);
    internal bool shapesDirty;
    internal bool hasChildColliders;
    internal Vector3 preVelocity, preAngularVelocity, preCenter;
    internal ListenerCache listeners;

    /// <summary>Objects drawn between physics steps are drawn at a pose blended from the last two steps.</summary>
    public bool interpolate;

    public float mass
    {
        get => _mass;
        set { _mass = PhysicsCheck.Positive(value, nameof(mass)); ApplyMass(); }
    }

    /// <summary>Linear drag in 1/s: speed falls as e^(−drag · t) whatever the step length.</summary>
    public float drag
    {
        get => _drag;
        set => _drag = PhysicsCheck.NonNegative(value, nameof(drag));
    }

    /// <summary>Angular drag in 1/s, like <see cref="drag"/>.</summary>
    public float angularDrag
    {
        get => _angularDrag;
        set => _angularDrag = PhysicsCheck.NonNegative(value, nameof(angularDrag));
    }

    /// <summary>Angular speed cap in rad/s, applied after every step.</summary>
    public float maxAngularVelocity
    {
        get => _maxAngularVelocity;
        set => _maxAngularVelocity = PhysicsCheck.Positive(value, nameof(maxAngularVelocity));
    }

    /// <summary>A kinematic body moves only where it is told (<see cref="MovePosition"/>) and pushes
    /// dynamic ones. Switching either way zeroes both velocities, so a parked vehicle keeps still; a
    /// body that <see cref="followTransform"/>s leaves kinematic at the speed it was following at.</summary>
    public bool isKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            _hasMovePosition = _hasMoveRotation = false;
            ClearForces();
            var released = !value && _followTransform;
            _velocity = released ? _followVelocity : Vector3.Zero;
            _angularVelocity = released ? _followAngularVelocity : Vector3.Zero;
            _followVelocity = _followAngularVelocity = Vector3.Zero;
            _followedAt = double.NaN;
            if (body == null) return;
            body.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
            body.Velocity = _velocity;
            body.AngularVelocity = _angularVelocity;
            if (!value)
            {
                ApplyMass();
                body.SetActivationState(true);
            }
        }
    }

    /// <summary>
    /// A kinematic body that follows its object wherever something else puts it (an animated bone):
    /// before every step it moves to the object's pose with the velocity that takes it there, so it
    /// pushes what it meets on the way, and when it stops being kinematic it carries on at that velocity
    /// instead of stopping. A dynamic body ignores the flag.
    /// </summary>
    public bool followTransform
    {
        get => _followTransform;
        set
        {
            _followTransform = value;
            _followVelocity = _followAngularVelocity = Vector3.Zero;
            _followedAt = double.NaN;
        }
    }

    public bool useGravity
    {
        get => _useGravity;
        set { _useGravity = value; if (body != null) body.AffectedByGravity = value; }
    }

    /// <summary>Sweeps the body between steps so that a fast one (a shell) cannot pass through thin walls.
    /// Only steps in which the body moves further than a few centimetres (or its own thickness) sweep.</summary>
    public bool continuousCollision
    {
        get => _continuous;
        set { _continuous = value; if (body != null) body.EnableCcd = value; }
    }

    /// <summary>
    /// With <see cref="continuousCollision"/>: the body sweeps only on steps whose path reaches a static
    /// or kinematic collider, and is never swept against another body that sets this too; the two meet
    /// through ordinary contacts instead. For many small bodies falling together (a ragdoll's parts),
    /// where sweeping each against its neighbours costs far more than the little overlap it saves.
    /// </summary>
    public bool sweepFixedOnly;

    /// <summary>Centre of mass in the object's local space. Unless set, it is the volume-weighted centre
    /// of the body's colliders; setting it fixes it until <see cref="ResetCenterOfMass"/>.</summary>
    public Vector3 centerOfMass
    {
        get { world?.Sync(); return _centerOfMass; }
        set
        {
            PhysicsCheck.Finite(value, nameof(centerOfMass));
            _autoCenterOfMass = false;
            SetCenterOfMass(value);
        }
    }

    public void ResetCenterOfMass()
    {
        _autoCenterOfMass = true;
        shapesDirty = true;
        world?.MarkDirty(this);
    }

    public Vector3 velocity
    {
        get => body != null ? (Vector3)body.Velocity : _velocity;
        set
        {
            if (!Accept(value, nameof(velocity))) return;
            _velocity = value;
            if (body != null && !_isKinematic) { body.Velocity = value; WakeUp(); }
        }
    }

    /// <summary>Radians per second about the world axes. A positive y turns the object's forward towards +x.</summary>
    public Vector3 angularVelocity
    {
        get => body != null ? (Vector3)body.AngularVelocity : _angularVelocity;
        set
        {
            if (!Accept(value, nameof(angularVelocity))) return;
            _angularVelocity = value;
            if (body != null && !_isKinematic) { body.AngularVelocity = value; WakeUp(); }
        }
    }

    /// <summary>The object's position as the simulation has it (the transform may show an interpolated one).</summary>
    public Vector3 position => body != null ? (Vector3)body.Position - Vector3.Transform(_centerOfMass, rotation) : Transform.Position;
    public Quaternion rotation => body != null ? Quaternion.Normalize(body.Orientation) : Transform.Rotation;
    /// <summary>The centre of mass in world space.</summary>
    public Vector3 worldCenterOfMass => body != null ? (Vector3)body.Position : Transform.TransformPoint(_centerOfMass);

    public bool IsSleeping => body != null && !_isKinematic && !body.IsActive;
    public void WakeUp() => body?.SetActivationState(true);
    public void Sleep() => body?.SetActivationState(false);

    // ---- forces ----
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic || !Accept(force, nameof(force))) return;
        switch (mode)
        {
            case ForceMode.Force: _force += force; break;
            case ForceMode.Acceleration: _force += force * _mass; break;
            case ForceMode.Impulse: _impulse += force; break;
            default: _impulse += force * _mass; break;
        }
    }

    public void AddRelativeForce(Vector3 localForce, ForceMode mode = ForceMode.Force) =>
        AddForce(Vector3.Transform(localForce, rotation), mode);

    /// <summary>A force at a world point: the same push as <see cref="AddForce"/>, plus the torque (p − centre) × F.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic || !Accept(force, nameof(force)) || !Accept(position, nameof(position))) return;
        AddForce(force, mode);
        var torque = Vector3.Cross(position - worldCenterOfMass, force);
        switch (mode)
        {
            case ForceMode.Force: _torque += torque; break;
            case ForceMode.Acceleration: _torque += torque * _mass; break;
            case ForceMode.Impulse: _angularImpulse += torque; break;
            default: _angularImpulse += torque * _mass; break;
        }
    }

    /// <summary>Torque about world axes. Acceleration and velocity change ignore the inertia (rad/s², rad/s).</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic || !Accept(torque, nameof(torque))) return;
        switch (mode)
        {
            case ForceMode.Force: _torque += torque; break;
            case ForceMode.Acceleration: _angularAcceleration += torque; break;
            case ForceMode.Impulse: _angularImpulse += torque; break;
            default: _angularVelocityChange += torque; break;
        }
    }

    public void AddRelativeTorque(Vector3 localTorque, ForceMode mode = ForceMode.Force) =>
        AddTorque(Vector3.Transform(localTorque, rotation), mode);

    /// <summary>
    /// A blast at <paramref name="explosionPosition"/>: the push falls off linearly from
    /// <paramref name="explosionForce"/> at the centre to 0 at <paramref name="explosionRadius"/> (0 = no
    /// fall-off), measured to the body's closest point, and acts there. For the direction only, the
    /// centre is moved down by <paramref name="upwardsModifier"/>, which throws bodies upwards.
    /// Bodies beyond the radius get nothing.
    /// </summary>
    public void AddExplosionForce(float explosionForce, Vector3 explosionPosition, float explosionRadius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic || body == null) return;
        if (!float.IsFinite(explosionForce) || !float.IsFinite(explosionRadius) || !float.IsFinite(upwardsModifier) || !PhysicsCheck.IsFinite(explosionPosition))
        {
            Accept(new Vector3(float.NaN), "explosion");
            return;
        }
        world!.Sync();
        var closest = world.ClosestPointOnBody(this, explosionPosition);
        var distance = Vector3.Distance(closest, explosionPosition);
        var radius = MathF.Abs(explosionRadius);
        if (radius > 0f && distance > radius) return;
        var scale = radius > 0f ? 1f - distance / radius : 1f;
        var centre = explosionPosition - new Vector3(0f, upwardsModifier, 0f);
        var dir = closest - centre;
        // Inside the body the closest point is the blast point itself: push from there out through the centre of mass.
        if (dir.LengthSquared() < 1e-12f) dir = worldCenterOfMass - centre;
        if (dir.LengthSquared() < 1e-12f) dir = Vector3.UnitY;
        AddForceAtPosition(Vector3.Normalize(dir) * (explosionForce * scale), closest, mode);
    }

    /// <summary>Velocity of the body's material at a world point: v + ω × (p − centre of mass).</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) => velocity + Vector3.Cross(angularVelocity, worldPoint - worldCenterOfMass);

    /// <summary>Kinematic: moves there during the next step, pushing what is in the way. Dynamic: a teleport that keeps velocity.</summary>
    public void MovePosition(Vector3 position)
    {
        if (!Accept(position, nameof(position))) return;
        if (!_isKinematic) { Teleport(position, rotation, false); return; }
        _movePosition = position;
        _hasMovePosition = true;
    }

    public void MoveRotation(Quaternion rotation)
    {
        if (!float.IsFinite(rotation.X + rotation.Y + rotation.Z + rotation.W) || rotation.LengthSquared() < 1e-12f)
        {
            Accept(new Vector3(float.NaN), nameof(rotation));
            return;
        }
        rotation = Quaternion.Normalize(rotation);
        if (!_isKinematic) { Teleport(position, rotation, false); return; }
        _moveRotation = rotation;
        _hasMoveRotation = true;
    }

    /// <summary>Puts the body at a pose at once; nothing is swept on the way and the drawn pose jumps
    /// (interpolation restarts). <paramref name="resetVelocity"/> also stops it.</summary>
    // The engine decides a step ahead that a body at rest goes to sleep, and waking a body that is still
    // awake does not undo that: a body that rested for almost its sleep time and is then put somewhere
    // new would go to sleep there, in mid-air if need be. It is woken again for this many steps.
    private const int KeepAwakeSteps = 2;
    private int _keepAwakeSteps;

    public void Teleport(Vector3 position, Quaternion rotation, bool resetVelocity = false)
    {
        PhysicsCheck.Finite(position, nameof(position));
        rotation = PhysicsCheck.Finite(rotation, nameof(rotation));
        _hasMovePosition = _hasMoveRotation = false;
        if (body != null)
        {
            body.Position = position + Vector3.Transform(_centerOfMass, rotation);
            body.Orientation = rotation;
            if (resetVelocity) { body.Velocity = JVector.Zero; body.AngularVelocity = JVector.Zero; }
            body.SetActivationState(true);
            _keepAwakeSteps = KeepAwakeSteps;
        }
        _previousPosition = _currentPosition = position;
        _previousRotation = _currentRotation = rotation;
        Transform.SetPositionAndRotation(position, rotation);
        writtenVersion = Transform.Version;
    }

    // ---- lifecycle ----
    protected internal override void OnEnable()
    {
        world ??= PhysicsWorld.For(Engine);
        world.Register(this);
    }

    protected internal override void OnDisable() => world?.Unregister(this);

    protected internal override void OnDestroyed() => world?.Unregister(this);

    // ---- world side ----
    internal void CreateBody(BodyPool pool)
    {
        var b = pool.Take(roomy: true);
        EngineBookkeeping.Reserve(b);
        world!.Islands.Fit(b);
        b.Tag = this;
        b.Damping = (0f, 0f);
        b.AffectedByGravity = _useGravity;
        b.EnableCcd = _continuous;
        var pos = Transform.Position;
        var rot = Transform.Rotation;
        b.Position = pos + Vector3.Transform(_centerOfMass, rot);
        b.Orientation = rot;
        body = b;
        b.MotionType = _isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (!_isKinematic)
        {
            b.Velocity = _velocity;
            b.AngularVelocity = _angularVelocity;
        }
        _previousPosition = _currentPosition = pos;
        _previousRotation = _currentRotation = rot;
        writtenVersion = Transform.Version;
        ApplyMass();
    }

    internal void DestroyBody(BodyPool pool)
    {
        if (body == null) return;
        _velocity = body.Velocity;
        _angularVelocity = body.AngularVelocity;
        pool.Leave(body, this);
        body = null;
    }

    internal void ApplyMass()
    {
        if (body == null || _isKinematic) return;
        var solid = false;
        foreach (var c in colliders)
            if (c.shapes.Count > 0 && !c.isTrigger) solid = true;
        if (solid)
            body.SetMassInertia(_mass);
        else
        {
            // No solid shape yet: a solid sphere of radius 0.5 stands in so that torques stay finite.
            var i = 0.4f * _mass * 0.25f;
            var inertia = new JSymmetricMatrix(i, 0f, 0f, i, 0f, i);
            body.SetMassInertia(inertia, _mass, false);
        }
    }

    /// <summary>Puts every collider's shapes on the body again (colliders joined, left, or were resized).</summary>
    internal void RebuildShapes(List<RigidBodyShape> scratch)
    {
        if (body == null) return;
        var b = body;
        // One at a time: clearing them all at once builds a set of their ids on every rebuild.
        for (var i = b.Shapes.Count - 1; i >= 0; i--) b.RemoveShape(b.Shapes[i], MassInertiaUpdateMode.Preserve);
        scratch.Clear();
        hasChildColliders = false;
        var weighted = Vector3.Zero;
        var totalVolume = 0f;
        foreach (var c in colliders)
        {
            c.shapes.Clear();
            RelativePose(c.Transform, out var p, out var r);
            c.placedPosition = p;
            c.placedRotation = r;
            if (c.GameObject != GameObject) hasChildColliders = true;
            c.BuildShapes(p, r, c.Transform.LossyScale, false, c.shapes);
            foreach (var s in c.shapes)
            {
                if (!c.isTrigger)
                {
                    s.CalculateMassInertia(out _, out var com, out var volume);
                    weighted += (Vector3)com * volume;
                    totalVolume += volume;
                }
                scratch.Add(s);
            }
        }
        var pose = rotation;
        var objectPosition = position;
        if (_autoCenterOfMass) _centerOfMass = totalVolume > 1e-9f ? weighted / totalVolume : Vector3.Zero;
        scratch.Clear();
        foreach (var c in colliders)
        {
            var list = c.shapes;
            for (var i = 0; i < list.Count; i++)
            {
                if (list[i] is TransformedShape ts) ts.Translation = (Vector3)ts.Translation - _centerOfMass;
                // Shapes of a child collider stay wrapped: they follow the child every step.
                if (c.GameObject == GameObject) list[i] = Collider.Unwrap(list[i]);
                scratch.Add(list[i]);
            }
        }
        // One at a time, as they came off: the batch form walks the list through a boxed enumerator.
        foreach (var shape in scratch) b.AddShape(shape, MassInertiaUpdateMode.Preserve);
        MeasureForSweeps(scratch);
        b.Position = objectPosition + Vector3.Transform(_centerOfMass, pose);
        b.Friction = colliders.Count > 0 ? colliders[0].MaterialOrDefault.friction : PhysicsMaterial.Default.friction;
        b.Restitution = colliders.Count > 0 ? colliders[0].MaterialOrDefault.bounciness : 0f;
        shapesDirty = false;
        ApplyMass();
    }

    /// <summary>The reach of the body's shapes from its centre of mass (how far a turn moves them) and the
    /// movement above which a step sweeps: the sweep allowance, or half the body's thinnest size when that is less.</summary>
    private void MeasureForSweeps(List<RigidBodyShape> shapes)
    {
        if (shapes.Count == 0)
        {
            _sweepRadius = 0f;
            _sweepMotion = SweepMotion;
            return;
        }
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        var reach = 0f;
        foreach (var s in shapes)
        {
            s.CalculateBoundingBox(JQuaternion.Identity, JVector.Zero, out var box);
            min = Vector3.Min(min, box.Min);
            max = Vector3.Max(max, box.Max);
            reach = MathF.Max(reach, Vector3.Max(Vector3.Abs(box.Min), Vector3.Abs(box.Max)).Length());
        }
        var size = max - min;
        _sweepRadius = reach;
        _sweepMotion = MathF.Min(SweepMotion, 0.5f * MathF.Min(size.X, MathF.Min(size.Y, size.Z)));
    }

    private void SetCenterOfMass(Vector3 local)
    {
        if (body == null) { _centerOfMass = local; return; }
        // Shapes are placed around the centre of mass: rebuild them about the new one (the object stays put).
        var objectPosition = position;
        var rot = rotation;
        _centerOfMass = local;
        body.Position = objectPosition + Vector3.Transform(local, rot);
        world!.MarkDirty(this);
        world.Sync();
    }

    /// <summary>Pose of <paramref name="t"/> in this body's object frame, composed from local poses so
    /// that it does not drift with the body's own world pose.</summary>
    internal void RelativePose(Transform t, out Vector3 position, out Quaternion rotation)
    {
        position = Vector3.Zero;
        rotation = Quaternion.Identity;
        var self = Transform;
        for (var x = t; x != null && x != self; x = x.Parent)
        {
            position = x.LocalPosition + Vector3.Transform(x.LocalScale * position, x.LocalRotation);
            rotation = x.LocalRotation * rotation;
        }
        position *= self.LossyScale;
    }

    /// <summary>Child colliders that moved relative to the body since the last step are re-placed
    /// (a turning turret); mass and inertia stay as they are.</summary>
    internal void FollowChildColliders()
    {
        foreach (var c in colliders)
        {
            if (c.GameObject == GameObject) continue;
            RelativePose(c.Transform, out var p, out var r);
            if (p == c.placedPosition && r == c.placedRotation) continue;
            var dr = r * Quaternion.Inverse(c.placedRotation);
            var dm = JMatrix.CreateFromQuaternion(dr);
            foreach (var s in c.shapes)
            {
                if (s is not TransformedShape ts) continue;
                // Same rigid change for every shape of this collider: rotate about the old placement, then move.
                var local = (Vector3)ts.Translation + _centerOfMass - c.placedPosition;
                ts.Translation = p + Vector3.Transform(local, dr) - _centerOfMass;
                ts.Transformation = dm * ts.Transformation;
                // A resting or kinematic body's shapes are not refreshed by the step; refresh this one now.
                ts.UpdateWorldBoundingBox(0f);
                world!.world.DynamicTree.Update(ts);
            }
            c.placedPosition = p;
            c.placedRotation = r;
        }
    }

    internal void PreStep(float dt)
    {
        var b = body!;
        if (_isKinematic && _followTransform)
        {
            Follow(b, dt);
            return;
        }
        if (Transform.Version != writtenVersion)
            Teleport(Transform.Position, Transform.Rotation, false);
        if (hasChildColliders) FollowChildColliders();
        _previousPosition = _currentPosition;
        _previousRotation = _currentRotation;
        if (_isKinematic)
        {
            var rot = rotation;
            var targetRot = _hasMoveRotation ? _moveRotation : rot;
            var targetPos = _hasMovePosition ? _movePosition : position;
            var targetCentre = targetPos + Vector3.Transform(_centerOfMass, targetRot);
            b.Velocity = (targetCentre - (Vector3)b.Position) / dt;
            var dq = targetRot * Quaternion.Conjugate(rot);
            if (dq.W < 0f) dq = -dq;
            var sinHalf = new Vector3(dq.X, dq.Y, dq.Z);
            var len = sinHalf.Length();
            b.AngularVelocity = len > 1e-7f ? sinHalf / len * (2f * MathF.Atan2(len, dq.W) / dt) : Vector3.Zero;
            if (_hasMovePosition || _hasMoveRotation) b.SetActivationState(true);
        }
        else if (HasPendingForces())
        {
            var linear = _impulse + _force * dt;
            var angular = _angularImpulse + _torque * dt;
            b.SetActivationState(true);
            if (linear != Vector3.Zero)
            {
                JVector j = linear;
                b.ApplyImpulse(j, true);
            }
            var w = (Vector3)b.AngularVelocity + _angularVelocityChange + _angularAcceleration * dt;
            if (angular != Vector3.Zero) w += (Vector3)JVector.Transform(angular, b.Data.InverseInertiaWorld);
            b.AngularVelocity = w;
            ClearForces();
        }
        ref var data = ref b.Data;
        preVelocity = data.Velocity;
        preAngularVelocity = data.AngularVelocity;
        preCenter = data.Position;
        // Decided on the velocity this step starts with, pushes of this step included.
        if (_continuous && !_isKinematic)
        {
            var turn = preAngularVelocity.Length() * _sweepRadius * dt;
            var sweep = preVelocity.Length() * dt + turn > _sweepMotion;
            if (sweep && sweepFixedOnly) sweep = ReachesFixedShape(b, preVelocity * dt, turn);
            b.EnableCcd = sweep;
        }
    }

    // Skin added round the path, so that a shape about to touch something fixed still sweeps.
    private const float ReachSkin = 0.02f;

    /// <summary>Whether the box the body's shapes sweep through this step, turning included, meets a
    /// static or kinematic collider: a limb in mid-air has nothing to tunnel through.</summary>
    private bool ReachesFixedShape(RigidBody b, Vector3 move, float turn)
    {
        var tree = world!.world.DynamicTree;
        var probe = new FixedShapeProbe();
        var margin = new Vector3(turn + ReachSkin);
        var shapes = b.Shapes;
        for (var i = 0; i < shapes.Count && !probe.found; i++)
        {
            var box = shapes[i].WorldBoundingBox;
            Vector3 min = box.Min, max = box.Max;
            box.Min = Vector3.Min(min, min + move) - margin;
            box.Max = Vector3.Max(max, max + move) + margin;
            tree.Query(ref probe, box);
        }
        return probe.found;
    }

    // The kinematic step of a following body, on its own path because a crowd runs hundreds of them:
    // a parent's move need not bump the transform's version, so the pose is read every step, and a
    // body already there is left asleep.
    private void Follow(RigidBody b, float dt)
    {
        if (hasChildColliders) FollowChildColliders();
        var t = Transform;
        var q = t.Rotation;
        var centre = t.Position + Vector3.Transform(_centerOfMass, q);
        ref var data = ref b.Data;
        var at = (Vector3)data.Position;
        var rot = (Quaternion)data.Orientation;
        var dq = q * Quaternion.Conjugate(rot);
        if (dq.W < 0f) dq = -dq;
        var sinHalf = new Vector3(dq.X, dq.Y, dq.Z);
        var len = sinHalf.Length();
        var v = (centre - at) / dt;
        var w = len > 1e-7f ? sinHalf / len * (2f * MathF.Atan2(len, dq.W) / dt) : Vector3.Zero;
        data.Velocity = v;
        data.AngularVelocity = w;
        // The step makes the move in dt, but the object made it over the frames since the last step,
        // however many ran (none when one frame runs two steps): the speed kept for the release is the
        // move over the game time those frames took, not over dt.
        var time = Engine.Time;
        var followedAt = time.time - time.frameDeltaTime;
        var elapsed = followedAt - _followedAt;
        if (elapsed > 0.0)
        {
            var perStep = (float)(dt / elapsed);
            _followVelocity = v * perStep;
            _followAngularVelocity = w * perStep;
        }
        _followedAt = followedAt;
        if (!data.IsActive && (v.LengthSquared() > 1e-10f || w.LengthSquared() > 1e-10f)) b.SetActivationState(true);
        _previousPosition = _currentPosition;
        _previousRotation = _currentRotation;
        preVelocity = v;
        preAngularVelocity = w;
        preCenter = at;
    }

    internal void PostStep(float dt)
    {
        var b = body!;
        if (_keepAwakeSteps > 0)
        {
            _keepAwakeSteps--;
            // The engine may have put it to sleep where it was just put: waking it from sleep restarts its count.
            if (!b.IsActive && !_isKinematic) b.SetActivationState(true);
        }
        if (_isKinematic)
        {
            // Land exactly on the target: integrating the velocity leaves float error that would add up. A
            // following body aims at its bone afresh every step, so nothing adds up, and placing it would
            // refit its shapes in the broad phase a second time.
            if ((_hasMovePosition || _hasMoveRotation) && !_followTransform)
            {
                var rot = _hasMoveRotation ? _moveRotation : rotation;
                var pos = _hasMovePosition ? _movePosition : position;
                b.Position = pos + Vector3.Transform(_centerOfMass, rot);
                b.Orientation = rot;
            }
            b.Velocity = JVector.Zero;
            b.AngularVelocity = JVector.Zero;
            _hasMovePosition = _hasMoveRotation = false;
        }
        else if (b.IsActive)
        {
            ref var d = ref b.Data;
            if (_drag > 0f) d.Velocity = (Vector3)d.Velocity * MathF.Exp(-_drag * dt);
            var w = (Vector3)d.AngularVelocity;
            if (_angularDrag > 0f) w *= MathF.Exp(-_angularDrag * dt);
            var speed2 = w.LengthSquared();
            if (speed2 > _maxAngularVelocity * _maxAngularVelocity) w *= _maxAngularVelocity / MathF.Sqrt(speed2);
            d.AngularVelocity = w;
        }
        ref var data = ref b.Data;
        _currentRotation = Quaternion.Normalize(data.Orientation);
        _currentPosition = (Vector3)data.Position - Vector3.Transform(_centerOfMass, _currentRotation);
    }

    /// <summary>Writes the drawn pose: the latest step's, or a blend of the last two at <paramref name="t"/> ∈ [0, 1].</summary>
    internal void WritePose(float t)
    {
        // The transform leads a following body; writing it back would only redo the hierarchy's matrices.
        if (_isKinematic && _followTransform) return;
        if (interpolate && t < 1f)
            Transform.SetPositionAndRotation(Vector3.Lerp(_previousPosition, _currentPosition, t), Quaternion.Slerp(_previousRotation, _currentRotation, t));
        else
            Transform.SetPositionAndRotation(_currentPosition, _currentRotation);
    }

    private bool HasPendingForces() =>
        _force != Vector3.Zero || _impulse != Vector3.Zero || _torque != Vector3.Zero ||
        _angularImpulse != Vector3.Zero || _angularAcceleration != Vector3.Zero || _angularVelocityChange != Vector3.Zero;

    private void ClearForces() =>
        _force = _impulse = _torque = _angularImpulse = _angularAcceleration = _angularVelocityChange = Vector3.Zero;

    private bool Accept(Vector3 v, string what)
    {
        if (PhysicsCheck.IsFinite(v)) return true;
        if (!_warnedBadInput)
        {
            _warnedBadInput = true;
            Engine.Log.Warning($"Rigidbody on '{Name}': non-finite {what} {v} ignored.");
        }
        return false;
    }
}
