/*
 * Supplies one sphere to the physics body and matching triangles for its outline, both sized by
 * the largest scale axis so the shape stays round under uneven scale.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Breachline.Platform.Physics;

public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    /// <summary>Radius before the object's scale (the largest scale axis applies). Zero, negative or non-finite radii throw.</summary>
    public float radius
    {
        get => _radius;
        // A rejected value throws before the assignment, so the old radius stays and Changed is
        // not called.
        set { _radius = PhysicsCheck.Positive(value, nameof(radius)); Changed(); }
    }

    internal float WorldRadius => _radius * MathF.Max(MaxAbs(Transform.LossyScale), 1e-4f);

    /// <summary>
    /// The centre scales per axis, the radius by the largest: 0.5 at scale (1, 2, 3) gives 1.5.
    /// </summary>
    internal override void CreateShapes(Vector3 position, Quaternion rotation, Vector3 scale, bool forStaticBody, List<RigidBodyShape> into) =>
        into.Add(Place(new SphereShape(MathF.Max(_radius * MaxAbs(scale), 1e-4f)), position, rotation, center * scale));

    public override void AppendWorldTriangles(List<Vector3> vertices, List<int> indices) =>
        AppendSphereTriangles(Transform.TransformPoint(center), WorldRadius, 0f, vertices, indices, Transform.Rotation);
}
