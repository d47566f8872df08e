using System.Numerics;
using Breachline.Platform.Objects;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace Breachline.Platform.Physics;

/// <summary>
/// Ties the body on this object to <see cref="connectedBody"/> (or to the world when that is empty) at
/// <see cref="anchor"/>. Limits are measured from the reference pose: this object's pose relative to
/// the connected body when the joint was first built, or when <see cref="CaptureReference"/> was last
/// called, so a joint built on a moving, animated figure still means what its rest pose meant.
/// Connected bodies do not collide with each other unless <see cref="enableCollision"/> is set.
/// </summary>
public abstract class Joint : Component
{
    /// <summary>The body this one hangs from; null ties it to a fixed point in the world.</summary>
    public Rigidbody? connectedBody;
    /// <summary>The joint's pivot in this object's local space.</summary>
    public Vector3 anchor;
    public bool enableCollision;

    private PhysicsWorld? _world;
    private Rigidbody? _body;
    private Rigidbody? _ignoring;
    private RigidBody? _built1, _built2;
    private bool _hasReference;
    private Vector3 _referencePosition;
    private Quaternion _referenceRotation = Quaternion.Identity;
    internal bool registered;

    /// <summary>The constraints this joint is made of, while built.</summary>
    private protected readonly List<Constraint> constraints = new(3);

    /// <summary>True while the joint acts in the simulation.</summary>
    public bool IsBuilt => constraints.Count > 0;

    /// <summary>Takes the current pose of this object relative to the connected one as the pose the limits are measured from.</summary>
    public void CaptureReference()
    {
        var parent = connectedBody != null ? connectedBody.Transform : null;
        var q = Transform.Rotation;
        var p = Transform.Position;
        if (parent != null)
        {
            var inv = Quaternion.Inverse(parent.Rotation);
            _referenceRotation = Quaternion.Normalize(inv * q);
            _referencePosition = Vector3.Transform(p - parent.Position, inv);
        }
        else
        {
            _referenceRotation = q;
            _referencePosition = p;
        }
        _hasReference = true;
        MarkChanged();
    }

    /// <summary>Limits or axes changed: the joint is built again before the next step.</summary>
    protected void MarkChanged()
    {
        if (IsBuilt && _world != null) Unbuild(_world);
    }

    protected internal override void OnEnable()
    {
        _world ??= PhysicsWorld.For(Engine);
        _world.Register(this);
    }

    protected internal override void OnDisable() => _world?.Unregister(this);

    protected internal override void OnDestroyed() => _world?.Unregister(this);

    /// <summary>Builds or drops the constraints so that they match the bodies now in the world. Runs before every step.</summary>
    internal void Refresh(PhysicsWorld world)
    {
        var body = _body != null && !_body.IsDestroyed && _body.GameObject == GameObject ? _body : (_body = GetComponent<Rigidbody>());
        var b2 = body?.body;
        var b1 = connectedBody == null ? world.world.NullBody : connectedBody.IsDestroyed ? null : connectedBody.body;
        if (IsBuilt && b1 == _built1 && b2 == _built2) return;
        // A body that left the world took its constraints with it; only live ones are removed here.
        if (IsBuilt) Unbuild(world);
        if (b1 == null || b2 == null || b1 == b2) return;
        Build(world, body!, b1, b2);
    }

    internal void Unbuild(PhysicsWorld world)
    {
        var bodiesLive = _built1 != null && _built2 != null && _built2.Tag is Rigidbody { body: not null } rb2 && rb2.body == _built2
                         && (_built1 == world.world.NullBody || _built1.Tag is Rigidbody { body: not null } rb1 && rb1.body == _built1);
        if (bodiesLive)
            foreach (var c in constraints) world.world.Remove(c);
        constraints.Clear();
        _built1 = _built2 = null;
        if (_ignoring != null && _body != null) world.IgnoreCollision(_body, _ignoring, false);
        _ignoring = null;
    }

    private void Build(PhysicsWorld world, Rigidbody body, RigidBody b1, RigidBody b2)
    {
        if (!_hasReference) CaptureReference();
        // The limits are defined at the reference pose: put this body there for the moment of building.
        var savedPosition = b2.Position;
        var savedOrientation = b2.Orientation;
        Quaternion parentRotation;
        Vector3 parentPosition;
        if (connectedBody != null)
        {
            parentRotation = connectedBody.rotation;
            parentPosition = connectedBody.position;
        }
        else
        {
            parentRotation = Quaternion.Identity;
            parentPosition = Vector3.Zero;
        }
        var rotation = Quaternion.Normalize(parentRotation * _referenceRotation);
        var position = parentPosition + Vector3.Transform(_referencePosition, parentRotation);
        var centre = body.worldCenterOfMass - body.position;
        var localCentre = Vector3.Transform(centre, Quaternion.Inverse(body.rotation));
        b2.Position = position + Vector3.Transform(localCentre, rotation);
        b2.Orientation = rotation;
        var pivot = position + Vector3.Transform(anchor * Transform.LossyScale, rotation);
        world.Islands.BeforeJoin(b1, b2);
        CreateConstraints(world.world, b1, b2, pivot, parentRotation, rotation);
        EngineBookkeeping.ReserveFurther(b1);
        EngineBookkeeping.ReserveFurther(b2);
        b2.Position = savedPosition;
        b2.Orientation = savedOrientation;
        _built1 = b1;
        _built2 = b2;
        if (!enableCollision && connectedBody != null)
        {
            _ignoring = connectedBody;
            world.IgnoreCollision(body, connectedBody, true);
        }
    }

    /// <summary>Adds the constraints to <paramref name="world"/>, all given in world space at the reference pose:
    /// the pivot, the connected body's rotation and this body's.</summary>
    private protected abstract void CreateConstraints(Jitter2.World world, RigidBody connected, RigidBody self, JVector pivot,
        Quaternion connectedRotation, Quaternion selfRotation);
}
