using System.Numerics;

namespace Breachline.Platform.Rendering;

/// <summary>Accumulates vertices and triangles for the generators; winding as on <see cref="Mesh"/>.</summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _v = new();
    private readonly List<Vector3> _n = new();
    private readonly List<Vector2> _uv = new();
    private readonly List<int> _t = new();

    public int VertexCount => _v.Count;

    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv)
    {
        _v.Add(position);
        _n.Add(normal);
        _uv.Add(uv);
        return _v.Count - 1;
    }

    public void AddTriangle(int a, int b, int c)
    {
        _t.Add(a); _t.Add(b); _t.Add(c);
    }

    /// <summary>Two triangles over a, b, c, d in order around the quad, with the same winding as a, b, c.</summary>
    public void AddQuad(int a, int b, int c, int d)
    {
        AddTriangle(a, b, c);
        AddTriangle(a, c, d);
    }

    /// <summary>
    /// A flat rectangle centred on <paramref name="center"/> spanning ±<paramref name="u"/> and
    /// ±<paramref name="v"/>, facing cross(u, v).
    /// </summary>
    public void AddFace(Vector3 center, Vector3 u, Vector3 v, Vector2 uvScale)
    {
        var n = Vector3.Normalize(Vector3.Cross(u, v));
        var a = AddVertex(center - u - v, n, new Vector2(0, 0));
        var b = AddVertex(center + u - v, n, new Vector2(uvScale.X, 0));
        var c = AddVertex(center + u + v, n, new Vector2(uvScale.X, uvScale.Y));
        var d = AddVertex(center - u + v, n, new Vector2(0, uvScale.Y));
        AddQuad(a, b, c, d);
    }

    /// <summary>
    /// A grid of rows × columns vertices, row-major, as a surface; <paramref name="flip"/> reverses
    /// the winding so the same loop serves surfaces seen from either side.
    /// </summary>
    public void AddGrid(int first, int rows, int columns, bool flip)
    {
        for (var r = 0; r + 1 < rows; r++)
            for (var c = 0; c + 1 < columns; c++)
            {
                var i00 = first + r * columns + c;
                var i01 = i00 + 1;
                var i10 = i00 + columns;
                var i11 = i10 + 1;
                if (flip) AddQuad(i00, i01, i11, i10);
                else AddQuad(i00, i10, i11, i01);
            }
    }

    public Mesh ToMesh(string name)
    {
        var mesh = new Mesh(name);
        mesh.Set(_v.ToArray(), _n.ToArray(), _uv.ToArray(), _t.ToArray());
        return mesh;
    }
}
