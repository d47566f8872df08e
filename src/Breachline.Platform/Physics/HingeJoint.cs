using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace Breachline.Platform.Physics;

/// <summary>
/// A knee or elbow: the pivot holds and the part turns about one axis only, between two angles
/// measured from the reference pose. The axis is in this object's local space; a positive angle turns
/// about it the way a positive rotation of the object about that axis would.
/// </summary>
public sealed class HingeJoint : Joint
{
    private Vector3 _axis = Vector3.UnitX;
    private float _minAngle = -90f, _maxAngle = 90f;

    public Vector3 axis
    {
        get => _axis;
        set { _axis = BallSocketJoint.Direction(value, nameof(axis)); MarkChanged(); }
    }

    public float minAngle => _minAngle;
    public float maxAngle => _maxAngle;

    /// <summary>Degrees within [−180, 180]; equal limits lock the hinge.</summary>
    public void SetLimits(float min, float max)
    {
        if (!(min >= -180f && max <= 180f && min <= max))
            throw new ArgumentOutOfRangeException(nameof(min), $"hinge limits [{min}, {max}] must be ordered and within [-180, 180] degrees.");
        _minAngle = min;
        _maxAngle = max;
        MarkChanged();
    }

    private protected override void CreateConstraints(Jitter2.World world, RigidBody connected, RigidBody self, JVector pivot,
        Quaternion connectedRotation, Quaternion selfRotation)
    {
        var socket = world.CreateConstraint<BallSocket>(connected, self);
        socket.Initialize(pivot);
        constraints.Add(socket);
        var hinge = world.CreateConstraint<HingeAngle>(connected, self);
        hinge.Initialize(Vector3.Transform(_axis, selfRotation), AngularLimit.FromDegree(_minAngle, _maxAngle));
        constraints.Add(hinge);
    }
}
