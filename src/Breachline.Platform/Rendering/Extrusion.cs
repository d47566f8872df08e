using System.Numerics;

namespace Breachline.Platform.Rendering;

/// <summary>Meshes built from a 2D outline (x right, y up): pushed out by a depth, or swept along a path.</summary>
public static class Extrusion
{
    /// <summary>
    /// A closed prism: the outline (a simple polygon, either winding) spans z from −depth/2 to +depth/2,
    /// with flat caps. Fewer than three distinct points cannot enclose anything and give an empty mesh.
    /// </summary>
    public static Mesh ByDepth(ReadOnlySpan<Vector2> outline, float depth, string name = "extrusion")
    {
        var pts = CounterClockwise(outline);
        var b = new MeshBuilder();
        if (pts.Length < 3) return b.ToMesh(name);
        var h = Math.Max(1e-4f, depth) / 2;
        for (var i = 0; i < pts.Length; i++)
        {
            var p = pts[i];
            var q = pts[(i + 1) % pts.Length];
            var e = q - p;
            if (e.LengthSquared() < 1e-12f) continue;
            var n = Vector3.Normalize(new Vector3(e.Y, -e.X, 0));
            var len = e.Length();
            var a = b.AddVertex(new Vector3(p, -h), n, new Vector2(0, 0));
            var c = b.AddVertex(new Vector3(q, -h), n, new Vector2(len, 0));
            var d = b.AddVertex(new Vector3(q, h), n, new Vector2(len, 2 * h));
            var f = b.AddVertex(new Vector3(p, h), n, new Vector2(0, 2 * h));
            b.AddQuad(a, c, d, f);
        }
        var ears = Triangulate(pts);
        var back = b.VertexCount;
        foreach (var p in pts) b.AddVertex(new Vector3(p, h), Vector3.UnitZ, p);
        var front = b.VertexCount;
        foreach (var p in pts) b.AddVertex(new Vector3(p, -h), -Vector3.UnitZ, p);
        for (var t = 0; t < ears.Count; t += 3)
        {
            b.AddTriangle(back + ears[t], back + ears[t + 1], back + ears[t + 2]);
            b.AddTriangle(front + ears[t], front + ears[t + 2], front + ears[t + 1]);
        }
        return b.ToMesh(name);
    }

    /// <summary>
    /// Sweeps a closed profile along a path (a tube, a rail, a track loop). The profile's x is the
    /// path's right (world up × tangent), its y the path's up. Ends are left open. A path with fewer than
    /// two points gives an empty mesh.
    /// </summary>
    public static Mesh AlongPath(ReadOnlySpan<Vector2> profile, ReadOnlySpan<Vector3> path, string name = "sweep")
    {
        var pts = CounterClockwise(profile);
        var b = new MeshBuilder();
        if (pts.Length < 2 || path.Length < 2) return b.ToMesh(name);
        var columns = pts.Length + 1;
        var along = 0f;
        for (var i = 0; i < path.Length; i++)
        {
            var prev = path[Math.Max(0, i - 1)];
            var next = path[Math.Min(path.Length - 1, i + 1)];
            var t = next - prev;
            t = t.LengthSquared() > 1e-12f ? Vector3.Normalize(t) : Vector3.UnitZ;
            var right = Vector3.Cross(Vector3.UnitY, t);
            right = right.LengthSquared() > 1e-12f ? Vector3.Normalize(right) : Vector3.UnitX;
            var up = Vector3.Cross(t, right);
            if (i > 0) along += Vector3.Distance(path[i - 1], path[i]);
            for (var c = 0; c < columns; c++)
            {
                var p = pts[c % pts.Length];
                b.AddVertex(path[i] + right * p.X + up * p.Y, up, new Vector2((float)c / pts.Length, along));
            }
        }
        b.AddGrid(0, path.Length, columns, flip: true);
        var mesh = b.ToMesh(name);
        mesh.RecalculateNormals();
        return mesh;
    }

    private static Vector2[] CounterClockwise(ReadOnlySpan<Vector2> outline)
    {
        var list = new List<Vector2>(outline.Length);
        foreach (var p in outline)
            if (float.IsFinite(p.X) && float.IsFinite(p.Y) && (list.Count == 0 || Vector2.DistanceSquared(list[^1], p) > 1e-12f))
                list.Add(p);
        if (list.Count > 1 && Vector2.DistanceSquared(list[0], list[^1]) <= 1e-12f) list.RemoveAt(list.Count - 1);
        if (SignedArea(list) < 0) list.Reverse();
        return list.ToArray();
    }

    private static float SignedArea(List<Vector2> p)
    {
        var a = 0f;
        for (var i = 0; i < p.Count; i++)
        {
            var q = p[(i + 1) % p.Count];
            a += p[i].X * q.Y - q.X * p[i].Y;
        }
        return a / 2;
    }

    // Ear clipping for a counter-clockwise simple polygon; O(n²), fine for hand-made outlines.
    private static List<int> Triangulate(Vector2[] pts)
    {
        var result = new List<int>();
        var idx = new List<int>(pts.Length);
        for (var i = 0; i < pts.Length; i++) idx.Add(i);
        var guard = pts.Length * pts.Length;
        while (idx.Count > 3 && guard-- > 0)
        {
            var clipped = false;
            for (var i = 0; i < idx.Count; i++)
            {
                int ia = idx[(i + idx.Count - 1) % idx.Count], ib = idx[i], ic = idx[(i + 1) % idx.Count];
                Vector2 a = pts[ia], b = pts[ib], c = pts[ic];
                if (Cross(b - a, c - a) <= 1e-12f) continue;
                var inside = false;
                foreach (var j in idx)
                    if (j != ia && j != ib && j != ic && InTriangle(pts[j], a, b, c)) { inside = true; break; }
                if (inside) continue;
                result.Add(ia); result.Add(ib); result.Add(ic);
                idx.RemoveAt(i);
                clipped = true;
                break;
            }
            // A self-intersecting outline has no ear left; drop a vertex rather than loop forever.
            if (!clipped) idx.RemoveAt(0);
        }
        if (idx.Count == 3) { result.Add(idx[0]); result.Add(idx[1]); result.Add(idx[2]); }
        return result;
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    private static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c) =>
        Cross(b - a, p - a) >= 0 && Cross(c - b, p - b) >= 0 && Cross(a - c, p - c) >= 0;
}
