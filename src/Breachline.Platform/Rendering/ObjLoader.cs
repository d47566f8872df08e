/*
 * Turns OBJ text into one mesh in a single forward pass. Position, texture and normal lines fill
 * three pools, and each face line resolves its corners against what the pools hold so far, so data
 * must come before the faces that use it. Corners with the same index triple share one output
 * vertex. Lines with any other keyword are skipped. The local functions at the end of the parser
 * do the number and index checks and share its line counter for error messages.
 */
using System.Globalization;
using System.Numerics;

namespace Breachline.Platform.Rendering;

/// <summary>
/// Reads Wavefront OBJ text (v, vt, vn, f; polygons fanned into triangles) into one mesh.
/// OBJ files are right-handed with v = 0 at the image bottom: z and the texture v are mirrored
/// into our convention and the winding reversed so faces keep facing out.
/// </summary>
public static class ObjLoader
{
    public static Mesh Load(string path)
    {
        using var reader = new StreamReader(path);
        return Parse(reader, Path.GetFileNameWithoutExtension(path), path);
    }

    /// <summary>Bad lines throw <see cref="FormatException"/> naming the source and line number.</summary>
    public static Mesh Parse(TextReader reader, string name, string source = "obj")
    {
        var pos = new List<Vector3>();
        var tex = new List<Vector2>();
        var nrm = new List<Vector3>();
        var verts = new List<Vector3>();
        var uvs = new List<Vector2>();
        var normals = new List<Vector3>();
        var tris = new List<int>();
        // Keyed by resolved indices, with -1 for an absent part, so with 4 positions the corners
        // "4" and "-1" both become (3, -1, -1) and share a vertex.
        var map = new Dictionary<(int, int, int), int>();
        // Stays true only while every corner names a normal; a single corner without one makes the
        // mesh get null instead of a partly filled array.
        var anyNormal = true;
        var corner = new List<int>();
        var lineNo = 0;
        string? line;
        while ((line = reader.ReadLine()) != null)
        {
            lineNo++;
            var hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0) continue;
            switch (parts[0])
            {
                case "v":
                    pos.Add(new Vector3(F(parts, 1), F(parts, 2), -F(parts, 3)));
                    break;
                case "vt":
                    // A missing second coordinate counts as 0, so "vt 0.25" is stored as (0.25,
                    // 1).
                    tex.Add(new Vector2(F(parts, 1), 1f - (parts.Length > 2 ? F(parts, 2) : 0f)));
                    break;
                case "vn":
                    nrm.Add(new Vector3(F(parts, 1), F(parts, 2), -F(parts, 3)));
                    break;
                case "f":
                    corner.Clear();
                    for (var i = 1; i < parts.Length; i++)
                    {
                        var key = Corner(parts[i], pos.Count, tex.Count, nrm.Count);
                        if (key.Item3 < 0) anyNormal = false;
                        if (!map.TryGetValue(key, out var index))
                        {
                            index = verts.Count;
                            map[key] = index;
                            verts.Add(pos[key.Item1]);
                            uvs.Add(key.Item2 >= 0 ? tex[key.Item2] : Vector2.Zero);
                            // The UnitY filler keeps the three vertex lists equal in length.
                            normals.Add(key.Item3 >= 0 ? Vector3.Normalize(nrm[key.Item3]) : Vector3.UnitY);
                        }
                        corner.Add(index);
                    }
                    if (corner.Count < 3) throw Bad("a face needs at least 3 corners");
                    for (var i = 1; i + 1 < corner.Count; i++)
                    {
                        // Corners 0 1 2 3 give the triangles 0 2 1 and 0 3 2.
                        tris.Add(corner[0]); tris.Add(corner[i + 1]); tris.Add(corner[i]);
                    }
                    break;
            }
        }
        var mesh = new Mesh(name);
        mesh.Set(verts.ToArray(), anyNormal ? normals.ToArray() : null, uvs.ToArray(), tris.ToArray());
        return mesh;

        float F(string[] p, int i)
        {
            // The invariant culture keeps '.' as the decimal point on any machine, and the finite
            // check rejects text such as "NaN", which parses successfully.
            if (i >= p.Length || !float.TryParse(p[i], NumberStyles.Float, CultureInfo.InvariantCulture, out var f) || !float.IsFinite(f))
                throw Bad($"expected a number at item {i} of '{p[0]}'");
            return f;
        }

        (int, int, int) Corner(string text, int np, int nt, int nn)
        {
            var s = text.Split('/');
            // "3//2" splits into "3", "" and "2", so its texture index becomes -1.
            return (Index(s[0], np, true), s.Length > 1 ? Index(s[1], nt, false) : -1, s.Length > 2 ? Index(s[2], nn, false) : -1);
        }

        int Index(string s, int count, bool required)
        {
            if (s.Length == 0 && !required) return -1;
            if (!int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var i) || i == 0)
                throw Bad($"bad index '{s}'");
            // Positive indices count from 1 and negative ones back from the newest item: with 8
            // items, 8 and -1 both give 7, while -9 gives -1 and is rejected.
            var r = i > 0 ? i - 1 : count + i;
            if (r < 0 || r >= count) throw Bad($"index {i} is outside the {count} items defined so far");
            return r;
        }

        FormatException Bad(string what) => new($"{source}:{lineNo}: {what}");
    }
}
