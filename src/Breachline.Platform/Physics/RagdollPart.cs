using System.Numerics;
using Breachline.Platform.Content;

namespace Breachline.Platform.Physics;

/// <summary>
/// One body of a ragdoll: the bone it rides on, its collider and mass, and the joint by which it hangs
/// from the nearest part above it in the bone hierarchy. Sizes, offsets and axes are in the bone's
/// local space at rest; angles are degrees.
/// </summary>
public sealed class RagdollPart
{
    /// <summary>Path of the bone under the ragdoll's object, e.g. "Hips/LegL".</summary>
    public string bone = "";
    public RagdollShape shape = RagdollShape.Box;
    /// <summary>Box: full extents. Capsule: x the radius, y the height along the bone's y. Sphere: x the radius.</summary>
    public Vector3 size = new(0.2f, 0.2f, 0.2f);
    public Vector3 center;
    [Min(0, exclusive: true)] public float mass = 1f;

    public RagdollJointKind joint = RagdollJointKind.None;
    /// <summary>The pivot in the bone's space; our rigs put bones at their joints, so usually zero.</summary>
    public Vector3 anchor;
    /// <summary>Ball socket: the part's long axis, about which it twists. Hinge: the hinge axis.</summary>
    public Vector3 axis = -Vector3.UnitY;
    /// <summary>Ball socket: the centre of the swing cone (zero: the twist axis).</summary>
    public Vector3 swingAxis;
    [Range(1, 179)] public float swingLimit = 45f;
    [Range(-180, 180)] public float twistMin = -30f;
    [Range(-180, 180)] public float twistMax = 30f;
    /// <summary>Hinge: the range of the turn about <see cref="axis"/>.</summary>
    [Range(-180, 180)] public float minAngle = -90f;
    [Range(-180, 180)] public float maxAngle = 90f;
}
