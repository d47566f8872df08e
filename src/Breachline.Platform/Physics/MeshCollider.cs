using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Breachline.Platform.Physics;

/// <summary>
/// A collider from a triangle list. Static (no rigid body above it): the exact triangles, for ground and
/// buildings. On a rigid body, or with <see cref="convex"/> set: the convex hull of the vertices.
/// Rays and contacts see a triangle only from its front, the side cross(b − a, c − a) points to.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Vector3[] _vertices = [];
    private int[] _indices = [];
    private bool _convex;
    private TriangleMesh? _mesh;
    private Vector3 _meshScale;
    // Set by SetSharedMesh: the arrays belong to a shared mesh that never changes, so the world may
    // keep this mesh's triangle shapes for the next collider of the same mesh (the next load).
    private bool _shared;
    private List<RigidBodyShape>? _rented;
    private Vector3 _rentedScale;
    private Vector3 _rentedCenter;

    /// <summary>Use the convex hull even when static (a hull collides faster than many triangles).</summary>
    public bool convex
    {
        get => _convex;
        set { _convex = value; Changed(); }
    }

    public ReadOnlySpan<Vector3> Vertices => _vertices;
    public ReadOnlySpan<int> Indices => _indices;

    /// <summary>Sets the mesh (copied). Indices come three per triangle. Bad data throws: it comes from content.</summary>
    public void SetMesh(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<int> indices)
    {
        if (vertices.Length < 3) throw new ArgumentException($"A mesh collider needs at least 3 vertices, got {vertices.Length}.", nameof(vertices));
        if (indices.Length == 0 || indices.Length % 3 != 0)
            throw new ArgumentException($"Mesh indices must come three per triangle, got {indices.Length}.", nameof(indices));
        for (var i = 0; i < vertices.Length; i++)
            if (!PhysicsCheck.IsFinite(vertices[i])) throw new ArgumentException($"Mesh vertex {i} is not finite: {vertices[i]}.", nameof(vertices));
        for (var i = 0; i < indices.Length; i++)
            if ((uint)indices[i] >= (uint)vertices.Length)
                throw new ArgumentException($"Mesh index {i} is {indices[i]}, outside the {vertices.Length} vertices.", nameof(indices));
        _vertices = vertices.ToArray();
        _indices = indices.ToArray();
        _shared = false;
        _mesh = null;
        Changed();
    }

    /// <summary>
    /// Sets the mesh to arrays that are kept, not copied: the caller promises never to change them (a
    /// shared, cached mesh). Static, such a mesh's triangle shapes outlive this collider and serve the
    /// next one made from the same arrays.
    /// </summary>
    public void SetSharedMesh(Vector3[] vertices, int[] indices)
    {
        SetMesh(vertices, indices);
        _vertices = vertices;
        _indices = indices;
        _shared = true;
    }

    internal override void CreateShapes(Vector3 position, Quaternion rotation, Vector3 scale, bool forStaticBody, List<RigidBodyShape> into)
    {
        if (_indices.Length == 0) return;
        if (forStaticBody && !_convex && _shared && world != null)
        {
            _rented = world.StaticMeshShapes.Rent(_vertices, _indices, scale, center);
            _rentedScale = scale;
            _rentedCenter = center;
            into.EnsureCapacity(into.Count + _rented.Count);
            into.AddRange(_rented);
            return;
        }
        if (forStaticBody && !_convex)
        {
            if (_mesh == null || _meshScale != scale)
            {
                var scaled = new JVector[_vertices.Length];
                for (var i = 0; i < scaled.Length; i++) scaled[i] = (_vertices[i] + center) * scale;
                _mesh = new TriangleMesh(scaled, _indices);
                _meshScale = scale;
            }
            foreach (var t in TriangleShape.CreateAllShapes(_mesh)) into.Add(t);
            return;
        }
        var points = new JVector[_vertices.Length];
        for (var i = 0; i < points.Length; i++) points[i] = _vertices[i] * scale;
        into.Add(Place(new PointCloudShape(points), position, rotation, center * scale));
    }

    private protected override bool ReusesShapes => false;

    internal override void ReleaseStaticShapes(Jitter2.Dynamics.RigidBody body)
    {
        if (_rented == null) return;
        body.ClearShapes(Jitter2.Dynamics.MassInertiaUpdateMode.Preserve);
        world!.StaticMeshShapes.Return(_vertices, _indices, _rentedScale, _rentedCenter, _rented);
        _rented = null;
    }

    public override void AppendWorldTriangles(List<Vector3> vertices, List<int> indices)
    {
        var m = Transform.LocalToWorldMatrix;
        var b = vertices.Count;
        foreach (var v in _vertices) vertices.Add(Vector3.Transform(v + center, m));
        var flip = m.GetDeterminant() < 0f;
        for (var i = 0; i < _indices.Length; i += 3)
        {
            indices.Add(b + _indices[i]);
            indices.Add(b + (flip ? _indices[i + 2] : _indices[i + 1]));
            indices.Add(b + (flip ? _indices[i + 1] : _indices[i + 2]));
        }
    }
}
