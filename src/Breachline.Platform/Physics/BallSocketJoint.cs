using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace Breachline.Platform.Physics;

/// <summary>
/// A shoulder or hip: the pivot holds, the part swings inside a cone and twists about its own axis
/// within limits. Axes are in this object's local space at the reference pose.
/// </summary>
public sealed class BallSocketJoint : Joint
{
    private Vector3 _twistAxis = -Vector3.UnitY;
    private Vector3? _swingAxis;
    private float _swingLimit = 45f;
    private float _twistMin = -30f, _twistMax = 30f;

    /// <summary>The part's own long axis, about which it twists (a hanging limb: down).</summary>
    public Vector3 twistAxis
    {
        get => _twistAxis;
        set { _twistAxis = Direction(value, nameof(twistAxis)); MarkChanged(); }
    }

    /// <summary>The centre of the swing cone, fixed to the connected body; the twist axis unless set. A cone
    /// leaning forwards lets a leg rise far in front and only a little behind.</summary>
    public Vector3 swingAxis
    {
        get => _swingAxis ?? _twistAxis;
        set { _swingAxis = Direction(value, nameof(swingAxis)); MarkChanged(); }
    }

    /// <summary>Degrees the twist axis may lean away from the swing axis, in (0, 180).</summary>
    public float swingLimit
    {
        get => _swingLimit;
        set
        {
            if (!(value > 0f && value < 180f)) throw new ArgumentOutOfRangeException(nameof(swingLimit), value, "swingLimit must be in (0, 180) degrees.");
            _swingLimit = value;
            MarkChanged();
        }
    }

    /// <summary>Twist range in degrees about <see cref="twistAxis"/>, within [−180, 180].</summary>
    public void SetTwistLimits(float min, float max)
    {
        if (!(min >= -180f && max <= 180f && min <= max))
            throw new ArgumentOutOfRangeException(nameof(min), $"twist limits [{min}, {max}] must be ordered and within [-180, 180] degrees.");
        _twistMin = min;
        _twistMax = max;
        MarkChanged();
    }

    public float twistMin => _twistMin;
    public float twistMax => _twistMax;

    internal static Vector3 Direction(Vector3 v, string name)
    {
        PhysicsCheck.Finite(v, name);
        if (v.LengthSquared() < 1e-12f) throw new ArgumentOutOfRangeException(name, v, $"{name} must not be zero.");
        return Vector3.Normalize(v);
    }

    private protected override void CreateConstraints(Jitter2.World world, RigidBody connected, RigidBody self, JVector pivot,
        Quaternion connectedRotation, Quaternion selfRotation)
    {
        var socket = world.CreateConstraint<BallSocket>(connected, self);
        socket.Initialize(pivot);
        constraints.Add(socket);
        JVector twist = Vector3.Transform(_twistAxis, selfRotation);
        JVector centre = Vector3.Transform(swingAxis, selfRotation);
        var cone = world.CreateConstraint<ConeLimit>(connected, self);
        cone.Initialize(centre, twist, AngularLimit.FromDegree(0f, _swingLimit));
        constraints.Add(cone);
        var turn = world.CreateConstraint<TwistAngle>(connected, self);
        turn.Initialize(twist, twist, AngularLimit.FromDegree(_twistMin, _twistMax));
        constraints.Add(turn);
    }
}
