/*
 * Describes a box by its full local extents and turns it into one wrapped physics shape, or into
 * world-space triangles. Setting the size validates it, then marks the shape for rebuilding.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Breachline.Platform.Physics;

public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    /// <summary>Full extents in the object's local space (before its scale). Zero, negative or non-finite sizes throw.</summary>
    public Vector3 size
    {
        get => _size;
        set { _size = PhysicsCheck.Positive(value, nameof(size)); Changed(); }
    }

    internal override void CreateShapes(Vector3 position, Quaternion rotation, Vector3 scale, bool forStaticBody, List<RigidBodyShape> into)
    {
        // A mirrored (negative) scale still gives positive extents, and a zero scale leaves a
        // sliver 1e-4 thick. The centre below keeps the scale's sign, so it mirrors with the
        // object.
        var s = Vector3.Max(_size * Abs(scale), new Vector3(1e-4f));
        into.Add(Place(new BoxShape(s.X, s.Y, s.Z), position, rotation, center * scale));
    }

    public override void AppendWorldTriangles(List<Vector3> vertices, List<int> indices) =>
        AppendBoxTriangles(Transform.LocalToWorldMatrix, center - _size * 0.5f, center + _size * 0.5f, vertices, indices);
}
