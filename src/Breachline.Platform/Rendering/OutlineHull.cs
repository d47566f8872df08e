using System.Numerics;
using System.Runtime.CompilerServices;

namespace Breachline.Platform.Rendering;

/// <summary>
/// The shell an outline is drawn from: the mesh's own vertices with one normal per position,
/// averaged over every face that meets there. Pushed out along its own split face normals a box
/// would tear open at its edges; pushed along these it grows as one closed surface.
/// </summary>
public static class OutlineHull
{
    private sealed class Entry
    {
        public Mesh hull = null!;
        public uint version;
    }

    private static readonly ConditionalWeakTable<Mesh, Entry> Hulls = new();

    /// <summary>The hull of <paramref name="mesh"/>, built once and again only when the mesh changes.</summary>
    public static Mesh For(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        if (Hulls.TryGetValue(mesh, out var e) && e.version == mesh.Version) return e.hull;
        var hull = Build(mesh);
        if (e == null) Hulls.AddOrUpdate(mesh, new Entry { hull = hull, version = mesh.Version });
        else
        {
            e.hull = hull;
            e.version = mesh.Version;
        }
        return hull;
    }

    /// <summary>A fresh hull: vertices, uvs and triangles as in the mesh, normals welded by position.</summary>
    public static Mesh Build(Mesh mesh)
    {
        var v = mesh.vertices;
        var t = mesh.triangles;
        // Each position counts every face direction that meets it once, so a box corner splits evenly
        // between its three sides however each side was cut into triangles.
        var faces = new Dictionary<Vector3, List<Vector3>>(v.Length);
        for (var i = 0; i + 2 < t.Length; i += 3)
        {
            int a = t[i], b = t[i + 1], c = t[i + 2];
            var ab = v[b] - v[a];
            var ac = v[c] - v[a];
            var face = Vector3.Cross(ab, ac);
            // A sliver (the fan at a sphere's pole) has no direction worth the name, only rounding noise.
            if (face.LengthSquared() <= 1e-10f * ab.LengthSquared() * ac.LengthSquared()) continue;
            face = Vector3.Normalize(face);
            Add(faces, Weld(v[a]), face);
            Add(faces, Weld(v[b]), face);
            Add(faces, Weld(v[c]), face);
        }
        var normals = new Vector3[v.Length];
        for (var i = 0; i < v.Length; i++)
        {
            var n = Vector3.Zero;
            if (faces.TryGetValue(Weld(v[i]), out var list))
                foreach (var f in list) n += f;
            normals[i] = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n)
                : mesh.normals.Length == v.Length ? mesh.normals[i] : Vector3.UnitY;
        }
        var hull = new Mesh(mesh.name + " outline");
        hull.Set((Vector3[])v.Clone(), normals, mesh.uv.Length == v.Length ? (Vector2[])mesh.uv.Clone() : null, (int[])t.Clone());
        return hull;
    }

    /// <summary>Positions within a tenth of a millimetre are one place: a pole's ring of copies differs in the last bits.</summary>
    private static Vector3 Weld(Vector3 p) => new(MathF.Round(p.X * 1e4f), MathF.Round(p.Y * 1e4f), MathF.Round(p.Z * 1e4f));

    private static void Add(Dictionary<Vector3, List<Vector3>> faces, Vector3 at, Vector3 face)
    {
        if (!faces.TryGetValue(at, out var list)) faces[at] = list = new List<Vector3>(4);
        foreach (var f in list)
            if (Vector3.Dot(f, face) > 0.9999f) return;
        list.Add(face);
    }
}
