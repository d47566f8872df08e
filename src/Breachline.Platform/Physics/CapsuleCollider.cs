/*
 * Describes a capsule by radius, full height and axis, and builds either a physics shape or a
 * triangle surface from it. Both paths get their scaled measures from Dimensions and their
 * orientation from AxisRotation, so a change to either affects collision and baking alike. Setters
 * validate first, then mark the shape for rebuilding.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Breachline.Platform.Physics;

/// <summary>A capsule: <see cref="height"/> is end to end, including both caps.</summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;
    private int _direction = 1;

    public float radius
    {
        get => _radius;
        set { _radius = PhysicsCheck.Positive(value, nameof(radius)); Changed(); }
    }

    /// <summary>Heights below 2 · radius make a sphere.</summary>
    public float height
    {
        get => _height;
        set { _height = PhysicsCheck.Positive(value, nameof(height)); Changed(); }
    }

    /// <summary>Axis of the capsule in local space: 0 = x, 1 = y, 2 = z.</summary>
    public int direction
    {
        get => _direction;
        set
        {
            // The unsigned cast turns negative values into huge ones, so one comparison rejects
            // both ends.
            if ((uint)value > 2) throw new ArgumentOutOfRangeException(nameof(direction), value, "direction must be 0 (x), 1 (y) or 2 (z).");
            _direction = value;
            Changed();
        }
    }

    /// <summary>
    /// Turns the y axis, along which the shape is built, onto the chosen axis. For x it lands on
    /// −x, which is equivalent because a capsule is symmetric end to end.
    /// </summary>
    private Quaternion AxisRotation => _direction switch
    {
        0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f),
        2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
        _ => Quaternion.Identity,
    };

    /// <summary>
    /// Yields the scaled radius and the straight part between the caps. Radius 0.5 and height 2
    /// along y under scale (1, 2, 1) give r = 0.5 and length = 4 − 1 = 3.
    /// </summary>
    private void Dimensions(Vector3 scale, out float r, out float length)
    {
        var a = Abs(scale);
        var along = _direction == 0 ? a.X : _direction == 1 ? a.Y : a.Z;
        var across = _direction == 0 ? MathF.Max(a.Y, a.Z) : _direction == 1 ? MathF.Max(a.X, a.Z) : MathF.Max(a.X, a.Y);
        r = MathF.Max(_radius * across, 1e-4f);
        length = MathF.Max(_height * along - 2f * r, 0f);
    }

    internal override void CreateShapes(Vector3 position, Quaternion rotation, Vector3 scale, bool forStaticBody, List<RigidBodyShape> into)
    {
        Dimensions(scale, out var r, out var length);
        RigidBodyShape shape = length > 1e-5f ? new CapsuleShape(r, length) : new SphereShape(r);
        // Place rotates the centre by the full rotation, axis turn included, so the inverse turn
        // is applied beforehand to cancel it and keep the offset in the object's own axes.
        into.Add(Place(shape, position, rotation * AxisRotation, Vector3.Transform(center * scale, Quaternion.Inverse(AxisRotation))));
    }

    public override void AppendWorldTriangles(List<Vector3> vertices, List<int> indices)
    {
        Dimensions(Transform.LossyScale, out var r, out var length);
        AppendSphereTriangles(Transform.TransformPoint(center), r, length * 0.5f, vertices, indices, Transform.Rotation * AxisRotation);
    }
}
