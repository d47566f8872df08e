using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Breachline.Platform.Physics;

/// <summary>
/// Triangle shapes of shared static meshes, kept between loads: a level of a chapter already seen gets
/// back the thousands of ground triangles (and their mesh) it had last time instead of building them
/// again. Keyed by the shared arrays themselves, so only meshes that promise never to change take part.
/// A set in use is lent to one collider at a time; a second collider of the same mesh gets its own.
/// </summary>
internal sealed class StaticMeshShapes
{
    private readonly record struct Key(Vector3[] Vertices, int[] Indices, Vector3 Scale, Vector3 Center);

    private readonly Dictionary<Key, Stack<List<RigidBodyShape>>> _free = new();

    public List<RigidBodyShape> Rent(Vector3[] vertices, int[] indices, Vector3 scale, Vector3 center)
    {
        if (_free.TryGetValue(new Key(vertices, indices, scale, center), out var stack) && stack.Count > 0) return stack.Pop();
        var scaled = new JVector[vertices.Length];
        for (var i = 0; i < scaled.Length; i++) scaled[i] = (vertices[i] + center) * scale;
        var mesh = new TriangleMesh(scaled, indices);
        var shapes = new List<RigidBodyShape>(indices.Length / 3);
        foreach (var t in TriangleShape.CreateAllShapes(mesh)) shapes.Add(t);
        return shapes;
    }

    /// <summary>Takes back a set whose shapes have all been removed from their body.</summary>
    public void Return(Vector3[] vertices, int[] indices, Vector3 scale, Vector3 center, List<RigidBodyShape> shapes)
    {
        var key = new Key(vertices, indices, scale, center);
        if (!_free.TryGetValue(key, out var stack)) _free[key] = stack = new Stack<List<RigidBodyShape>>(1);
        stack.Push(shapes);
    }
}
