/*
 * Checks glTF parsing against a one-triangle document that Triangle builds in memory. Triangle can
 * splice extra text into the primitive, or name a buffer uri in place of the embedded data. Each
 * test passes the text to GltfLoader.Parse with a mesh name and a resolver that turns a buffer uri
 * into bytes; an optional last argument labels the source in error messages. The resolver is
 * varied to show when it is consulted and how its failure surfaces.
 */
using System.Numerics;
using Breachline.Platform.Rendering;

namespace Breachline.Platform.Tests.Rendering;

public class GltfLoaderTests
{
    // One triangle in the file's xy plane, counter-clockwise seen from +z (its front in a
    // right-handed file), with normals along +z, indexed, placed by a node 2 m along +z.
    private static string Triangle(string extraPrimitive = "", string uri = "")
    {
        // Three positions and then three normals make 18 floats, or 72 bytes, so the normals start
        // at byte 36 as the second accessor says.
        var bytes = new List<byte>();
        foreach (var f in new float[] { 0, 0, 0, 1, 0, 0, 0, 1, 0, 0, 0, 1, 0, 0, 1, 0, 0, 1 })
            bytes.AddRange(BitConverter.GetBytes(f));
        // The fourth index is padding: three ushorts end at byte 78, and the extra one brings the
        // buffer to its declared 80. The index accessor has count 3 and does not reach it.
        foreach (var i in new ushort[] { 0, 1, 2, 0 })
            bytes.AddRange(BitConverter.GetBytes(i));
        var data = uri.Length > 0 ? uri : "data:application/octet-stream;base64," + Convert.ToBase64String(bytes.ToArray());
        // With two dollar signs, single braces are plain JSON and double braces insert a value.
        // extraPrimitive follows the indices entry directly, so it must bring its own leading
        // comma.
        return $$"""
            {
              "asset": { "version": "2.0" },
              "scene": 0,
              "scenes": [ { "nodes": [0] } ],
              "nodes": [ { "mesh": 0, "translation": [0, 0, 2] } ],
              "meshes": [ { "primitives": [ { "attributes": { "POSITION": 0, "NORMAL": 1 }, "indices": 2 {{extraPrimitive}} } ] } ],
              "buffers": [ { "byteLength": 80, "uri": "{{data}}" } ],
              "bufferViews": [
                { "buffer": 0, "byteOffset": 0, "byteLength": 72 },
                { "buffer": 0, "byteOffset": 72, "byteLength": 6 }
              ],
              "accessors": [
                { "bufferView": 0, "byteOffset": 0, "componentType": 5126, "count": 3, "type": "VEC3" },
                { "bufferView": 0, "byteOffset": 36, "componentType": 5126, "count": 3, "type": "VEC3" },
                { "bufferView": 1, "componentType": 5123, "count": 3, "type": "SCALAR" }
              ]
            }
            """;
    }

    [Fact]
    public void Triangle_is_mirrored_into_our_world_still_facing_its_normal()
    {
        // The resolver throws, so a successful parse shows that embedded data is decoded without
        // asking for a file.
        var mesh = GltfLoader.Parse(Triangle(), "tri", _ => throw new IOException("no files"));
        Assert.Equal(3, mesh.vertexCount);
        Assert.Equal(1, mesh.triangleCount);
        var v = mesh.vertices;
        var t = mesh.triangles;
        // The node lifts the triangle from z 0 to z 2, and mirroring z turns that into -2.
        Assert.All(v, p => Assert.Equal(-2f, p.Z, 4));
        // Negating z leaves this cross product at +z because the triangle is flat in xy. It turns
        // to -z when two corners are swapped, so the sign shows that the winding was reversed too.
        var face = Vector3.Cross(v[t[1]] - v[t[0]], v[t[2]] - v[t[0]]);
        Assert.True(face.Z < 0, "winding no longer agrees with the mirrored normal");
        Assert.All(mesh.normals, n => Assert.Equal(new Vector3(0, 0, -1), n));
    }

    [Fact]
    public void Adjacent_buffer_files_are_read_through_the_resolver()
    {
        var asked = "";
        var embedded = GltfLoader.Parse(Triangle(), "tri", _ => []);
        // Recovers the raw buffer from the embedded form by taking the text between the base64
        // marker and the closing quote, so both parses read identical bytes.
        var bytes = Convert.FromBase64String(Triangle().Split("base64,")[1].Split('"')[0]);
        var mesh = GltfLoader.Parse(Triangle(uri: "tri.bin"), "tri", u => { asked = u; return bytes; });
        Assert.Equal("tri.bin", asked);
        Assert.Equal(embedded.vertices, mesh.vertices);
    }

    [Theory]
    [InlineData(", \"mode\": 1", "$.meshes[0].primitives[0].mode is 1")]
    [InlineData(", \"material\": 0, \"targets\": []", null)]
    public void Only_triangles_are_accepted(string extra, string? error)
    {
        if (error == null)
        {
            Assert.Equal(1, GltfLoader.Parse(Triangle(extra), "tri", _ => []).triangleCount);
            return;
        }
        var e = Assert.Throws<FormatException>(() => GltfLoader.Parse(Triangle(extra), "tri", _ => [], "tri.gltf"));
        Assert.Contains("tri.gltf: " + error, e.Message);
    }

    [Fact]
    public void Missing_buffer_file_names_the_buffer()
    {
        // Assert.Throws wants the exact type, so the resolver's FileNotFoundException must come
        // out as a FormatException that gives the JSON path and the uri.
        var e = Assert.Throws<FormatException>(() => GltfLoader.Parse(Triangle(uri: "gone.bin"), "tri", _ => throw new FileNotFoundException("gone"), "tri.gltf"));
        Assert.Contains("$.buffers[0].uri 'gone.bin'", e.Message);
    }
}
