/*
 * Flattens a glTF scene into one mesh in world space, with a single set of vertices and indices.
 * Load supplies the file text and a way to fetch neighbouring buffers, and Parse does the rest.
 * Parse loads the buffers first, since the nested Reader decodes accessors out of them, then walks
 * the node tree. The local functions Walk and AddMesh append to lists owned by Parse, so
 * primitives accumulate in visiting order and their indices must be shifted. Mesh.Set receives the
 * finished lists last and checks them as a whole.
 */
using System.Numerics;
using System.Text.Json;

namespace Breachline.Platform.Rendering;

/// <summary>
/// Reads the static geometry of a glTF 2.0 file (.gltf JSON with its buffers embedded as data URIs
/// or in adjacent files) into one mesh: every triangle primitive of every mesh node in the default
/// scene, placed by its node transforms. Materials, skins and animation are not read.
/// glTF is right-handed; z is mirrored into our left-handed world and the winding reversed, so
/// faces keep facing out. Texture coordinates already start at the image top, like ours.
/// </summary>
public static class GltfLoader
{
    private const int Float = 5126, UnsignedByte = 5121, UnsignedShort = 5123, UnsignedInt = 5125;
    /// <summary>
    /// Negates z only: (1, 2, 3) becomes (1, 2, -3).
    /// </summary>
    private static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1, 1, -1);

    public static Mesh Load(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path)) ?? ".";
        // The URI is unescaped before it becomes a file name, so "my%20mesh.bin" opens "my
        // mesh.bin" beside the glTF file.
        return Parse(File.ReadAllText(path), Path.GetFileNameWithoutExtension(path), uri => File.ReadAllBytes(Path.Combine(dir, Uri.UnescapeDataString(uri))), path);
    }

    /// <summary>
    /// <paramref name="readFile"/> resolves a buffer's relative URI. Bad content throws
    /// <see cref="FormatException"/> naming the source and the JSON path.
    /// </summary>
    public static Mesh Parse(string json, string name, Func<string, byte[]> readFile, string source = "gltf")
    {
        // Elements taken from the document are valid only until it is disposed at the end of this
        // method, so the mesh must hold copied values, never a JsonElement.
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        // Positions here must match the file's buffers array, because buffer views refer to
        // buffers by number.
        var buffers = new List<byte[]>();
        if (root.TryGetProperty("buffers", out var bufs))
            for (var i = 0; i < bufs.GetArrayLength(); i++)
                buffers.Add(ReadBuffer(bufs[i], readFile, source, $"$.buffers[{i}]"));

        var verts = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var tris = new List<int>();
        var anyMissingNormals = false;
        var gltf = new Reader(root, buffers, source);

        // Runs once for each node visit that names the mesh, so a mesh used by two nodes is
        // appended twice, with separate vertices for each placement.
        void AddMesh(int meshIndex, Matrix4x4 world)
        {
            var meshPath = $"$.meshes[{meshIndex}]";
            var mesh = gltf.Element("meshes", meshIndex, meshPath);
            // With row vectors the left factor applies first: the node places the vertex in glTF
            // space, then the whole world is mirrored once. Mirroring inside each node's matrix
            // would cancel out at every second level.
            var placed = world * Mirror;
            Matrix4x4.Invert(placed, out var inv);
            // The inverse transpose keeps normals perpendicular under uneven scale. Scaling x by 2
            // turns normal (1, 1, 0) into (0.5, 1, 0) before normalising, where the plain matrix
            // would tilt it the wrong way.
            var normalMatrix = Matrix4x4.Transpose(inv);
            var prims = mesh.GetProperty("primitives");
            for (var p = 0; p < prims.GetArrayLength(); p++)
            {
                var prim = prims[p];
                var primPath = $"{meshPath}.primitives[{p}]";
                // An absent mode means triangles, the glTF default, so only an explicit other
                // value is refused.
                if (prim.TryGetProperty("mode", out var mode) && mode.GetInt32() != 4)
                    throw new FormatException($"{source}: {primPath}.mode is {mode.GetInt32()}; only triangles (4) are drawn");
                var attrs = prim.GetProperty("attributes");
                if (!attrs.TryGetProperty("POSITION", out var posAcc))
                    throw new FormatException($"{source}: {primPath}.attributes has no POSITION");
                var pos = gltf.Floats(posAcc.GetInt32(), 3, $"{primPath}.attributes.POSITION");
                var count = pos.Length / 3;
                var nrm = attrs.TryGetProperty("NORMAL", out var n) ? gltf.Floats(n.GetInt32(), 3, $"{primPath}.attributes.NORMAL") : null;
                var tex = attrs.TryGetProperty("TEXCOORD_0", out var t) ? gltf.Floats(t.GetInt32(), 2, $"{primPath}.attributes.TEXCOORD_0") : null;
                // One primitive without normals makes Mesh.Set recompute them for the whole mesh,
                // which also drops the normals other primitives supplied.
                if (nrm == null) anyMissingNormals = true;
                // Taken before this primitive's vertices are added. If 24 vertices are already
                // present, its local index 0 becomes 24.
                var first = verts.Count;
                for (var i = 0; i < count; i++)
                {
                    verts.Add(Vector3.Transform(new Vector3(pos[i * 3], pos[i * 3 + 1], pos[i * 3 + 2]), placed));
                    var nv = nrm != null ? Vector3.TransformNormal(new Vector3(nrm[i * 3], nrm[i * 3 + 1], nrm[i * 3 + 2]), normalMatrix) : Vector3.UnitY;
                    // A zero-length or NaN normal fails the comparison and becomes straight up, so
                    // no NaN from normalising reaches the mesh.
                    normals.Add(nv.LengthSquared() > 1e-12f ? Vector3.Normalize(nv) : Vector3.UnitY);
                    uvs.Add(tex != null ? new Vector2(tex[i * 2], tex[i * 2 + 1]) : Vector2.Zero);
                }
                // Indices are checked against this primitive's own vertex count, so they cannot
                // reach into another primitive. Without indices, each three consecutive vertices
                // form a triangle.
                var idx = prim.TryGetProperty("indices", out var ia) ? gltf.Indices(ia.GetInt32(), count, $"{primPath}.indices") : Sequence(count);
                if (idx.Length % 3 != 0) throw new FormatException($"{source}: {primPath} has {idx.Length} indices, not whole triangles");
                for (var i = 0; i < idx.Length; i += 3)
                {
                    // Swapping the last two corners, 0 1 2 to 0 2 1, undoes the winding flip
                    // caused by the mirror.
                    tris.Add(first + idx[i]); tris.Add(first + idx[i + 2]); tris.Add(first + idx[i + 1]);
                }
            }
        }

        void Walk(int nodeIndex, Matrix4x4 parent, int depth)
        {
            // Roots start at depth 0. Without this limit, a node listed among its own descendants
            // would recurse until the stack overflowed.
            if (depth > 64) throw new FormatException($"{source}: $.nodes nest deeper than 64 (a cycle?)");
            var path = $"$.nodes[{nodeIndex}]";
            var node = gltf.Element("nodes", nodeIndex, path);
            // Local transform first, then the parent's accumulated one; the reverse order would
            // misplace children of rotated or scaled parents.
            var world = LocalMatrix(node) * parent;
            if (node.TryGetProperty("mesh", out var m)) AddMesh(m.GetInt32(), world);
            if (node.TryGetProperty("children", out var kids))
                foreach (var k in kids.EnumerateArray()) Walk(k.GetInt32(), world, depth + 1);
        }

        if (root.TryGetProperty("scenes", out var scenes) && scenes.GetArrayLength() > 0)
        {
            // A missing scene number selects scene 0. A file with no scenes at all falls to the
            // branch below, which takes only the first mesh, unplaced.
            var s = root.TryGetProperty("scene", out var si) ? si.GetInt32() : 0;
            var scene = gltf.Element("scenes", s, $"$.scenes[{s}]");
            if (scene.TryGetProperty("nodes", out var nodes))
                foreach (var n in nodes.EnumerateArray()) Walk(n.GetInt32(), Matrix4x4.Identity, 0);
        }
        else if (root.TryGetProperty("meshes", out var meshes) && meshes.GetArrayLength() > 0)
            AddMesh(0, Matrix4x4.Identity);

        var result = new Mesh(name);
        // The vertex limit in Mesh.Set applies to the combined total of all placed primitives, not
        // to each one. Null normals are computed there from the already mirrored positions and
        // reversed triangles.
        result.Set(verts.ToArray(), anyMissingNormals ? null : normals.ToArray(), uvs.ToArray(), tris.ToArray());
        return result;
    }

    private static Matrix4x4 LocalMatrix(JsonElement node)
    {
        // A matrix takes precedence; scale, rotation and translation are read only when it is
        // absent.
        if (node.TryGetProperty("matrix", out var m))
        {
            // Column-major in the file, which is exactly System.Numerics' row-vector layout read row by row.
            var a = new float[16];
            for (var i = 0; i < 16; i++) a[i] = m[i].GetSingle();
            return new Matrix4x4(a[0], a[1], a[2], a[3], a[4], a[5], a[6], a[7], a[8], a[9], a[10], a[11], a[12], a[13], a[14], a[15]);
        }
        var s = node.TryGetProperty("scale", out var sc) ? new Vector3(sc[0].GetSingle(), sc[1].GetSingle(), sc[2].GetSingle()) : Vector3.One;
        var r = node.TryGetProperty("rotation", out var ro) ? new Quaternion(ro[0].GetSingle(), ro[1].GetSingle(), ro[2].GetSingle(), ro[3].GetSingle()) : Quaternion.Identity;
        var t = node.TryGetProperty("translation", out var tr) ? new Vector3(tr[0].GetSingle(), tr[1].GetSingle(), tr[2].GetSingle()) : Vector3.Zero;
        // Scale, then rotate, then translate: with scale 2 and translation (1, 0, 0), the point
        // (1, 0, 0) lands at (3, 0, 0). Each absent part defaults to its identity.
        return Matrix4x4.CreateScale(s) * Matrix4x4.CreateFromQuaternion(Quaternion.Normalize(r)) * Matrix4x4.CreateTranslation(t);
    }

    private static byte[] ReadBuffer(JsonElement buffer, Func<string, byte[]> readFile, string source, string path)
    {
        if (!buffer.TryGetProperty("uri", out var u)) throw new FormatException($"{source}: {path} has no uri (binary .glb chunks are not read)");
        var uri = u.GetString() ?? "";
        if (uri.StartsWith("data:", StringComparison.Ordinal))
        {
            // The header ends at the first comma and must finish with the base64 marker;
            // everything after the comma is the payload.
            var comma = uri.IndexOf(',');
            if (comma < 0 || !uri.AsSpan(0, comma).EndsWith(";base64", StringComparison.Ordinal))
                throw new FormatException($"{source}: {path}.uri is a data URI that is not base64");
            return Convert.FromBase64String(uri[(comma + 1)..]);
        }
        try { return readFile(uri); }
        catch (IOException e) { throw new FormatException($"{source}: {path}.uri '{uri}' could not be read: {e.Message}"); }
    }

    private static int[] Sequence(int n)
    {
        var a = new int[n];
        for (var i = 0; i < n; i++) a[i] = i;
        return a;
    }

    private sealed class Reader(JsonElement root, List<byte[]> buffers, string source)
    {
        public JsonElement Element(string array, int index, string path)
        {
            if (!root.TryGetProperty(array, out var a) || index < 0 || index >= a.GetArrayLength())
                throw new FormatException($"{source}: {path} does not exist");
            return a[index];
        }

        /// <summary>
        /// Returns count * width floats with any interleaving removed. For positions in a 24-byte
        /// stride, the y of element 2 is read at offset + 2 * 24 + 4.
        /// </summary>
        public float[] Floats(int accessor, int width, string path)
        {
            var (acc, bytes, offset, stride, count) = View(accessor, path, width * 4);
            if (acc.GetProperty("componentType").GetInt32() != Float)
                throw new FormatException($"{source}: {path} must be floats (5126)");
            var result = new float[count * width];
            for (var i = 0; i < count; i++)
                for (var c = 0; c < width; c++)
                    result[i * width + c] = BitConverter.ToSingle(bytes, offset + i * stride + c * 4);
            return result;
        }

        public int[] Indices(int accessor, int vertexCount, string path)
        {
            // Size 0 makes View skip its range check, because the index width is known only once
            // componentType is read. The check follows below, treating indices as tightly packed.
            var (acc, bytes, offset, _, count) = View(accessor, path, 0);
            var type = acc.GetProperty("componentType").GetInt32();
            var size = type switch { UnsignedByte => 1, UnsignedShort => 2, UnsignedInt => 4, _ => throw new FormatException($"{source}: {path} has component type {type}; indices are 5121, 5123 or 5125") };
            if (offset + count * size > bytes.Length) throw new FormatException($"{source}: {path} reads past the end of its buffer");
            var result = new int[count];
            for (var i = 0; i < count; i++)
            {
                var at = offset + i * size;
                var v = size == 1 ? bytes[at] : size == 2 ? BitConverter.ToUInt16(bytes, at) : (int)BitConverter.ToUInt32(bytes, at);
                // A 32-bit index above int.MaxValue turns negative in the cast above; comparing as
                // unsigned rejects it together with indices that are merely too large.
                if ((uint)v >= (uint)vertexCount) throw new FormatException($"{source}: {path} index {v} is outside the {vertexCount} vertices");
                result[i] = v;
            }
            return result;
        }

        private (JsonElement acc, byte[] bytes, int offset, int stride, int count) View(int accessor, string path, int elementSize)
        {
            var acc = Element("accessors", accessor, $"{path} (accessor {accessor})");
            var count = acc.GetProperty("count").GetInt32();
            if (!acc.TryGetProperty("bufferView", out var bvi)) throw new FormatException($"{source}: {path} has no bufferView");
            var view = Element("bufferViews", bvi.GetInt32(), $"$.bufferViews[{bvi.GetInt32()}]");
            var b = view.GetProperty("buffer").GetInt32();
            if (b < 0 || b >= buffers.Count) throw new FormatException($"{source}: $.bufferViews[{bvi.GetInt32()}].buffer {b} does not exist");
            // The two offsets add up, each defaulting to 0: a view at byte 100 and an accessor at
            // 12 within it start at 112.
            var offset = (view.TryGetProperty("byteOffset", out var vo) ? vo.GetInt32() : 0) + (acc.TryGetProperty("byteOffset", out var ao) ? ao.GetInt32() : 0);
            var stride = view.TryGetProperty("byteStride", out var st) ? st.GetInt32() : elementSize;
            // The last element needs only its own size, not a full stride: 3 elements of 12 bytes
            // at stride 24 need 60 bytes, not 72.
            if (elementSize > 0 && count > 0 && offset + (count - 1) * stride + elementSize > buffers[b].Length)
                throw new FormatException($"{source}: {path} reads past the end of its buffer");
            return (acc, buffers[b], offset, stride, count);
        }
    }
}
