using System.Numerics;

namespace Breachline.Platform.Rendering;

/// <summary>
/// Triangle geometry in an object's own space. Front faces are those whose corners a, b, c give
/// cross(b − a, c − a) pointing out of the surface; in our left-handed world that is clockwise seen
/// from the front. The window backend uploads a mesh on first use and again whenever
/// <see cref="Version"/> changes.
/// </summary>
public sealed class Mesh
{
    /// <summary>The GPU path indexes with 16 bits; bigger meshes must be split.</summary>
    public const int MaxVertices = 65535;

    private Vector3[] _vertices = [];
    private Vector3[] _normals = [];
    private Vector2[] _uvs = [];
    private int[] _triangles = [];

    public Mesh(string name = "mesh") => this.name = name;

    public string name;
    public uint Version { get; private set; }
    public Bounds bounds { get; private set; }

    public Vector3[] vertices { get => _vertices; set { _vertices = value ?? []; Touch(); } }
    public Vector3[] normals { get => _normals; set { _normals = value ?? []; Touch(); } }
    public Vector2[] uv { get => _uvs; set { _uvs = value ?? []; Touch(); } }
    /// <summary>Three vertex indices per triangle.</summary>
    public int[] triangles { get => _triangles; set { _triangles = value ?? []; Touch(); } }

    public int vertexCount => _vertices.Length;
    public int triangleCount => _triangles.Length / 3;

    /// <summary>
    /// Sets all arrays at once and checks them: a mismatch here is a bug in whoever built the mesh,
    /// so it throws with the numbers rather than drawing garbage later.
    /// </summary>
    public void Set(Vector3[] vertices, Vector3[]? normals, Vector2[]? uv, int[] triangles)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(triangles);
        if (vertices.Length > MaxVertices)
            throw new ArgumentException($"mesh '{name}' has {vertices.Length} vertices; at most {MaxVertices} are drawable");
        if (triangles.Length % 3 != 0)
            throw new ArgumentException($"mesh '{name}' has {triangles.Length} triangle indices, not a multiple of 3");
        foreach (var i in triangles)
            if ((uint)i >= (uint)vertices.Length)
                throw new ArgumentException($"mesh '{name}' indexes vertex {i} of {vertices.Length}");
        if (normals != null && normals.Length != vertices.Length)
            throw new ArgumentException($"mesh '{name}' has {normals.Length} normals for {vertices.Length} vertices");
        if (uv != null && uv.Length != vertices.Length)
            throw new ArgumentException($"mesh '{name}' has {uv.Length} uvs for {vertices.Length} vertices");
        _vertices = vertices;
        _triangles = triangles;
        _uvs = uv ?? new Vector2[vertices.Length];
        if (normals != null) _normals = normals;
        else RecalculateNormals();
        Touch();
    }

    /// <summary>Area-weighted smooth normals from the triangles (shared vertices are smoothed).</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[_vertices.Length];
        for (var t = 0; t + 2 < _triangles.Length; t += 3)
        {
            int a = _triangles[t], b = _triangles[t + 1], c = _triangles[t + 2];
            var face = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
            n[a] += face; n[b] += face; n[c] += face;
        }
        for (var i = 0; i < n.Length; i++)
            n[i] = n[i].LengthSquared() > 1e-20f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        _normals = n;
        Touch();
    }

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0) { bounds = default; return; }
        Vector3 min = _vertices[0], max = _vertices[0];
        foreach (var v in _vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        bounds = new Bounds(min, max);
    }

    private void Touch()
    {
        Version++;
        RecalculateBounds();
    }
}
