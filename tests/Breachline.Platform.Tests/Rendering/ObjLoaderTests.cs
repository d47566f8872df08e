using System.Numerics;
using Breachline.Platform.Rendering;

namespace Breachline.Platform.Tests.Rendering;

public class ObjLoaderTests
{
    // A unit quad in the file's right-handed xy plane facing +z (towards a right-handed viewer).
    private const string Quad = """
        # quad
        v 0 0 0
        v 1 0 0
        v 1 1 0
        v 0 1 0
        vt 0 0
        vt 1 0
        vt 1 1
        vt 0 1
        vn 0 0 1
        f 1/1/1 2/2/1 3/3/1 4/4/1
        """;

    [Fact]
    public void Faces_keep_facing_the_same_way_after_the_handedness_change()
    {
        var mesh = ObjLoader.Parse(new StringReader(Quad), "quad");
        Assert.Equal(4, mesh.vertexCount);
        Assert.Equal(2, mesh.triangleCount);
        var v = mesh.vertices;
        var t = mesh.triangles;
        for (var i = 0; i < t.Length; i += 3)
        {
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            // +z in the file is −z here, and the winding must agree with the normal.
            Assert.True(face.Z < 0);
            Assert.Equal(new Vector3(0, 0, -1), mesh.normals[t[i]]);
        }
        // Texture v runs downwards from the image top in our convention.
        Assert.Equal(new Vector2(0, 1), mesh.uv[0]);
    }

    [Theory]
    [InlineData("v 0 0 0\nv 1 0 0\nf 1 2 3", ":3: index 3 is outside")]
    [InlineData("v 0 0 zero", ":1: expected a number")]
    [InlineData("v 0 0 0\nv 1 0 0\nf 1 2", ":3: a face needs at least 3")]
    public void Bad_files_name_the_line(string text, string expected)
    {
        var e = Assert.Throws<FormatException>(() => ObjLoader.Parse(new StringReader(text), "bad", "bad.obj"));
        Assert.Contains("bad.obj" + expected, e.Message);
    }

    [Fact]
    public void Negative_indices_count_back_from_the_latest_vertex()
    {
        var mesh = ObjLoader.Parse(new StringReader("v 0 0 0\nv 1 0 0\nv 0 1 0\nf -3 -2 -1\n"), "tri");
        Assert.Equal(1, mesh.triangleCount);
        Assert.Contains(new Vector3(0, 1, 0), mesh.vertices);
    }
}
