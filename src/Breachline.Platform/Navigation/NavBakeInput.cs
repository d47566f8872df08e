using System.Numerics;

namespace Breachline.Platform.Navigation;

/// <summary>
/// Plain geometry to bake a walkable surface from: ground triangles (walkable where their slope allows)
/// and obstacle triangles and boxes (never walkable; they block where they stand between step height and
/// agent height above the ground). Everything is in world space. The settings are public fields so that
/// content data can fill them; <see cref="Validate"/> checks them when a bake starts.
/// </summary>
public sealed class NavBakeInput
{
    internal readonly List<Vector3> walkable;
    internal readonly List<Vector3> obstacleTriangles;
    internal readonly List<NavBox> obstacleBoxes;

    /// <summary>Clearance kept from obstacles and ledges, metres.</summary>
    public float agentRadius = 0.5f;
    /// <summary>Headroom the agent needs; obstacles higher above the ground than this do not block.</summary>
    public float agentHeight = 2f;
    /// <summary>Steepest walkable ground, degrees in [0, 90).</summary>
    public float maxSlope = 45f;
    /// <summary>Height difference between neighbouring cells an agent can step over, and obstacle height it ignores.</summary>
    public float stepHeight = 0.4f;
    /// <summary>Side of one grid cell, metres. Smaller is more exact and slower to bake.</summary>
    public float cellSize = 0.25f;

    public NavBakeInput()
    {
        walkable = new List<Vector3>();
        obstacleTriangles = new List<Vector3>();
        obstacleBoxes = new List<NavBox>();
    }

    private NavBakeInput(NavBakeInput geometry)
    {
        walkable = geometry.walkable;
        obstacleTriangles = geometry.obstacleTriangles;
        obstacleBoxes = geometry.obstacleBoxes;
        cellSize = geometry.cellSize;
        maxSlope = geometry.maxSlope;
        stepHeight = geometry.stepHeight;
        agentHeight = geometry.agentHeight;
        agentRadius = geometry.agentRadius;
    }

    /// <summary>
    /// A second input over the same geometry (not copied: adding to either adds to both), with its own
    /// agent settings, for baking the surface of another body size without gathering the level again.
    /// </summary>
    public NavBakeInput ShareGeometry() => new(this);

    public int WalkableTriangleCount => walkable.Count / 3;
    public int ObstacleTriangleCount => obstacleTriangles.Count / 3;
    public int ObstacleBoxCount => obstacleBoxes.Count;

    public void Clear()
    {
        walkable.Clear();
        obstacleTriangles.Clear();
        obstacleBoxes.Clear();
    }

    public NavBakeInput AddWalkableTriangle(Vector3 a, Vector3 b, Vector3 c) => AddTriangle(walkable, a, b, c, "walkable vertex");

    /// <summary>Adds an indexed mesh (three indices per triangle), transformed by <paramref name="localToWorld"/>.</summary>
    public NavBakeInput AddWalkableMesh(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<int> indices, Matrix4x4 localToWorld) =>
        AddMesh(walkable, vertices, indices, localToWorld, "walkable");

    /// <summary>A flat rectangle of ground from <paramref name="min"/> to <paramref name="max"/> (x and z) at height <paramref name="y"/>.</summary>
    public NavBakeInput AddWalkableQuad(Vector2 min, Vector2 max, float y)
    {
        var a = new Vector3(min.X, y, min.Y);
        var b = new Vector3(max.X, y, min.Y);
        var c = new Vector3(max.X, y, max.Y);
        var d = new Vector3(min.X, y, max.Y);
        return AddWalkableTriangle(a, b, c).AddWalkableTriangle(a, c, d);
    }

    public NavBakeInput AddObstacleTriangle(Vector3 a, Vector3 b, Vector3 c) => AddTriangle(obstacleTriangles, a, b, c, "obstacle vertex");

    private NavBakeInput AddTriangle(List<Vector3> into, Vector3 a, Vector3 b, Vector3 c, string what)
    {
        Check(a, what);
        Check(b, what);
        Check(c, what);
        into.Add(a);
        into.Add(b);
        into.Add(c);
        return this;
    }

    public NavBakeInput AddObstacleMesh(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<int> indices, Matrix4x4 localToWorld) =>
        AddMesh(obstacleTriangles, vertices, indices, localToWorld, "obstacle");

    /// <summary>An oriented box obstacle. Sizes must be finite and positive.</summary>
    public NavBakeInput AddObstacleBox(Vector3 center, Vector3 halfExtents, Quaternion rotation)
    {
        Check(center, "obstacle box centre");
        Check(halfExtents, "obstacle box half extents");
        if (halfExtents.X <= 0f || halfExtents.Y <= 0f || halfExtents.Z <= 0f)
            throw new ArgumentOutOfRangeException(nameof(halfExtents), halfExtents, "obstacle box half extents must be positive");
        var l = rotation.LengthSquared();
        if (!float.IsFinite(l) || l < 1e-12f)
            throw new ArgumentException($"obstacle box rotation must be a finite non-zero quaternion, got {rotation}", nameof(rotation));
        obstacleBoxes.Add(new NavBox(center, halfExtents, Quaternion.Normalize(rotation)));
        return this;
    }

    public NavBakeInput AddObstacleBox(Vector3 center, Vector3 halfExtents) => AddObstacleBox(center, halfExtents, Quaternion.Identity);

    /// <summary>Settings are configuration: a bad one stops the bake with a message naming it.</summary>
    public void Validate()
    {
        Positive(cellSize, nameof(cellSize));
        Positive(agentHeight, nameof(agentHeight));
        if (!float.IsFinite(agentRadius) || agentRadius < 0f)
            throw new ArgumentOutOfRangeException(nameof(agentRadius), agentRadius, "agentRadius must be finite and not negative");
        if (!float.IsFinite(stepHeight) || stepHeight < 0f)
            throw new ArgumentOutOfRangeException(nameof(stepHeight), stepHeight, "stepHeight must be finite and not negative");
        if (!float.IsFinite(maxSlope) || maxSlope < 0f || maxSlope >= 90f)
            throw new ArgumentOutOfRangeException(nameof(maxSlope), maxSlope, "maxSlope must be in [0, 90) degrees");
    }

    private static void Positive(float v, string name)
    {
        if (!float.IsFinite(v) || v <= 0f)
            throw new ArgumentOutOfRangeException(name, v, $"{name} must be finite and positive");
    }

    private NavBakeInput AddMesh(List<Vector3> into, ReadOnlySpan<Vector3> vertices, ReadOnlySpan<int> indices, Matrix4x4 m, string what)
    {
        if (indices.Length % 3 != 0)
            throw new ArgumentException($"{what} mesh index count {indices.Length} is not a multiple of 3", nameof(indices));
        for (var i = 0; i < indices.Length; i++)
        {
            var k = indices[i];
            if ((uint)k >= (uint)vertices.Length)
                throw new ArgumentOutOfRangeException(nameof(indices), k, $"{what} mesh index {k} at {i} is outside the {vertices.Length} vertices");
            var p = Vector3.Transform(vertices[k], m);
            Check(p, what + " vertex");
            into.Add(p);
        }
        return this;
    }

    private static void Check(Vector3 v, string what)
    {
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z))
            throw new ArgumentException($"{what} must be finite, got {v}");
    }
}
