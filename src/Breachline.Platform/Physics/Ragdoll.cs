using System.Numerics;
using Breachline.Platform.Animation;
using Breachline.Platform.Objects;

namespace Breachline.Platform.Physics;

/// <summary>
/// Puts a body, a collider and a joint on each bone its <see cref="description"/> names, under this
/// object, when it is created (at load, never during play). While <see cref="animator"/> runs, the bodies
/// are kinematic and follow the animated bones; from the step after it stops they are free and fall
/// from the pose of that moment, each at the speed its bone was moving. The body above the figure,
/// which stood for it while it lived, never touches the parts, and goes out of the world with its
/// colliders when the figure goes limp, so the fallen parts alone are the body.
/// </summary>
public sealed class Ragdoll : Component
{
    public RagdollDescription? description;
    /// <summary>The animator driving the bones; the one on this object when not set. None: limp from the start.</summary>
    public Animator? animator;

    private Rigidbody[] _bodies = [];
    private Joint?[] _joints = [];
    private Rigidbody? _livingBody;
    private bool _limp;
    private bool _resting;

    /// <summary>The parts' bodies in the description's order, root first.</summary>
    public IReadOnlyList<Rigidbody> Bodies => _bodies;
    public IReadOnlyList<Joint?> Joints => _joints;
    public bool IsLimp => _limp;

    protected internal override void OnCreate()
    {
        animator ??= GetComponent<Animator>();
        for (var t = Transform.Parent; t != null && _livingBody == null; t = t.Parent) _livingBody = t.GameObject.GetComponent<Rigidbody>();
        if (description != null) Build(description);
    }

    private void Build(RagdollDescription d)
    {
        var parts = d.parts;
        _bodies = new Rigidbody[parts.Count];
        _joints = new Joint?[parts.Count];
        var bones = new Transform[parts.Count];
        // Every bone is found before anything is added: a figure that lacks one gets no half-built ragdoll.
        for (var i = 0; i < parts.Count; i++)
            bones[i] = Transform.Find(parts[i].bone)
                       ?? throw new InvalidOperationException($"{d}: parts[{i}].bone: '{Name}' has no bone \"{parts[i].bone}\".");
        for (var i = 1; i < parts.Count; i++)
            if (ParentPart(bones, i) == null)
                throw new InvalidOperationException($"{d}: parts[{i}].bone: \"{parts[i].bone}\" has no listed part above it to hang from.");
        for (var i = 0; i < parts.Count; i++)
        {
            var part = parts[i];
            var bone = bones[i];
            AddCollider(bone.GameObject, part);
            var rb = bone.GameObject.AddComponent<Rigidbody>();
            rb.mass = part.mass;
            rb.drag = d.drag;
            rb.angularDrag = d.angularDrag;
            rb.maxAngularVelocity = d.maxAngularVelocity;
            rb.isKinematic = true;
            rb.followTransform = true;
            rb.interpolate = false;
            _bodies[i] = rb;
        }
        var world = PhysicsWorld.For(Engine);
        for (var i = 0; i < parts.Count; i++)
        {
            if (_livingBody != null) world.IgnoreCollision(_bodies[i], _livingBody);
            if (i == 0) continue;
            _joints[i] = AddJoint(bones[i].GameObject, parts[i], _bodies[ParentPart(bones, i)!.Value]);
        }
    }

    private static int? ParentPart(Transform[] bones, int index)
    {
        for (var t = bones[index].Parent; t != null; t = t.Parent)
            for (var j = 0; j < index; j++)
                if (bones[j] == t) return j;
        return null;
    }

    private static void AddCollider(GameObject bone, RagdollPart part)
    {
        Collider c;
        switch (part.shape)
        {
            case RagdollShape.Capsule:
                var capsule = bone.AddComponent<CapsuleCollider>();
                capsule.radius = part.size.X;
                capsule.height = MathF.Max(part.size.Y, 2f * part.size.X);
                c = capsule;
                break;
            case RagdollShape.Sphere:
                var sphere = bone.AddComponent<SphereCollider>();
                sphere.radius = part.size.X;
                c = sphere;
                break;
            default:
                bone.AddComponent<BoxCollider>().size = part.size;
                c = bone.GetComponent<BoxCollider>()!;
                break;
        }
        c.center = part.center;
    }

    private static Joint AddJoint(GameObject bone, RagdollPart part, Rigidbody parent)
    {
        Joint joint;
        if (part.joint == RagdollJointKind.Hinge)
        {
            var hinge = bone.AddComponent<HingeJoint>();
            hinge.axis = part.axis;
            hinge.SetLimits(part.minAngle, part.maxAngle);
            joint = hinge;
        }
        else
        {
            var socket = bone.AddComponent<BallSocketJoint>();
            socket.twistAxis = part.axis;
            if (part.swingAxis != Vector3.Zero) socket.swingAxis = part.swingAxis;
            socket.swingLimit = part.swingLimit;
            socket.SetTwistLimits(part.twistMin, part.twistMax);
            joint = socket;
        }
        joint.anchor = part.anchor;
        joint.connectedBody = parent;
        // Built now the bones stand at rest, so the limits mean what the description says whatever
        // pose the figure is in when the joints first enter the world.
        joint.CaptureReference();
        return joint;
    }

    protected internal override void OnPhysicsStep()
    {
        if (_limp)
        {
            Settle();
            return;
        }
        if (animator != null && animator.IsActiveAndEnabled) return;
        GoLimp();
    }

    /// <summary>Gives the parts the description's resting drags while the root lies still, and their own back when it is thrown again.</summary>
    private void Settle()
    {
        var d = description;
        if (d == null || _bodies.Length == 0) return;
        var root = _bodies[0];
        if (root.IsDestroyed || root.IsSleeping) return;
        var limit = _resting ? 4f * d.restSpeed : d.restSpeed;
        // Linear speed only: a body rocking on its back turns its root quickly while going nowhere.
        var resting = root.velocity.LengthSquared() < limit * limit;
        if (resting == _resting) return;
        _resting = resting;
        foreach (var rb in _bodies)
        {
            if (rb.IsDestroyed) continue;
            rb.drag = resting ? d.restDrag : d.drag;
            rb.angularDrag = resting ? d.restAngularDrag : d.angularDrag;
        }
    }

    /// <summary>Frees the bodies now, whether or not the animator still runs (it goes on writing bones only if it does).</summary>
    public void GoLimp()
    {
        if (_limp) return;
        _limp = true;
        if (_livingBody != null && !_livingBody.IsDestroyed)
        {
            var colliders = _livingBody.colliders;
            for (var i = colliders.Count - 1; i >= 0; i--) colliders[i].Enabled = false;
            _livingBody.Enabled = false;
        }
        foreach (var rb in _bodies)
        {
            if (rb.IsDestroyed) continue;
            rb.isKinematic = false;
            rb.interpolate = true;
            // Swept, a limb landing hard dips under 4 cm into the ground instead of 9. Limbs meet each
            // other through ordinary contacts: sweeping a falling crowd's parts against each other cost
            // most of its step.
            rb.continuousCollision = true;
            rb.sweepFixedOnly = true;
        }
    }
}
