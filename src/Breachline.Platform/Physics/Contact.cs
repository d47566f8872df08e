using System.Numerics;
using Breachline.Platform.Objects;

namespace Breachline.Platform.Physics;

/// <summary>
/// A touch between two colliders as seen from one of them. It is a plain copy: a listener may keep it
/// after the callback. Up to four points (a face-on-face rest uses four).
/// </summary>
public readonly struct Contact
{
    private readonly ContactPoint _p0, _p1, _p2, _p3;

    internal Contact(Collider collider, Collider other, Vector3 normal, Vector3 relativeVelocity, int pointCount,
        in ContactPoint p0, in ContactPoint p1, in ContactPoint p2, in ContactPoint p3)
    {
        this.collider = collider;
        otherCollider = other;
        otherGameObject = other.GameObject;
        otherTag = other.GameObject.Tag;
        otherRigidbody = other.attachedRigidbody;
        this.normal = normal;
        this.relativeVelocity = relativeVelocity;
        this.pointCount = pointCount;
        _p0 = p0; _p1 = p1; _p2 = p2; _p3 = p3;
    }

    /// <summary>The collider on this side.</summary>
    public readonly Collider collider;
    public readonly Collider otherCollider;
    public readonly GameObject otherGameObject;
    /// <summary>The other object's tag when the contact was recorded.</summary>
    public readonly string otherTag;
    public readonly Rigidbody? otherRigidbody;
    /// <summary>Unit normal pointing from the other collider towards this one.</summary>
    public readonly Vector3 normal;
    /// <summary>Velocity of this side relative to the other at the contact, taken before the step's solve
    /// (so on a begin it is the approach velocity, not the velocity after the bounce).</summary>
    public readonly Vector3 relativeVelocity;
    public readonly int pointCount;

    public float relativeSpeed => relativeVelocity.Length();

    public ContactPoint GetPoint(int index) => index switch
    {
        0 when pointCount > 0 => _p0,
        1 when pointCount > 1 => _p1,
        2 when pointCount > 2 => _p2,
        3 when pointCount > 3 => _p3,
        _ => throw new ArgumentOutOfRangeException(nameof(index), index, $"This contact has {pointCount} points."),
    };

    /// <summary>The average of the contact points.</summary>
    public Vector3 point
    {
        get
        {
            if (pointCount == 0) return Vector3.Zero;
            var s = _p0.point;
            if (pointCount > 1) s += _p1.point;
            if (pointCount > 2) s += _p2.point;
            if (pointCount > 3) s += _p3.point;
            return s / pointCount;
        }
    }

    /// <summary>Total normal impulse of the last step (N·s).</summary>
    public float impulse => _p0.impulse + _p1.impulse + _p2.impulse + _p3.impulse;
}
