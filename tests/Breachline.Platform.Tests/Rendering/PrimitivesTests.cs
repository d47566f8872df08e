/*
 * Checks the geometry of generated meshes: primitives, height fields and extrusions, plus the
 * index check in Mesh.Set. Most tests walk the triangle list three indices at a time and take the
 * cross product of two edges, whose direction gives the facing and whose length is twice the area.
 * Make supplies the closed shapes by name to the theories. Nearest and Vector3Comparer support the
 * sweep test and the comparisons that need a tolerance.
 */
using System.Numerics;
using Breachline.Platform.Rendering;

namespace Breachline.Platform.Tests.Rendering;

public class PrimitivesTests
{
    public static TheoryData<string> ClosedShapes => new() { "box", "sphere", "capsule", "cylinder", "cone", "extrusion" };

    /// <summary>
    /// These sizes are tied to the bounds listed further down, so change both together. The
    /// capsule's 2 is its full height with the caps included, giving y from -1 to 1, and the
    /// extrusion's depth of 2 is centred on z 0.
    /// </summary>
    private static Mesh Make(string name) => name switch
    {
        "box" => Primitives.Box(new Vector3(2, 1, 3)),
        "sphere" => Primitives.Sphere(0.5f, 12, 8),
        "capsule" => Primitives.Capsule(0.5f, 2f, 12, 4),
        "cylinder" => Primitives.Cylinder(0.5f, 1f, 12),
        "cone" => Primitives.Cone(0.5f, 1f, 12),
        "extrusion" => Extrusion.ByDepth([new(0, 0), new(0, 1), new(1, 1), new(1, 0)], 2f),
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(ClosedShapes))]
    public void Closed_shapes_face_outward_with_unit_normals(string name)
    {
        var mesh = Make(name);
        // The shapes are convex, so a triangle faces outward exactly when its normal points away
        // from the centre. A concave shape would need another test.
        var center = mesh.bounds.Center;
        var v = mesh.vertices;
        var t = mesh.triangles;
        Assert.True(mesh.triangleCount > 0);
        for (var i = 0; i < t.Length; i += 3)
        {
            // Follows the triangle's index order, so swapping two corners flips its sign and
            // reveals reversed winding.
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            if (face.LengthSquared() < 1e-10f) continue; // pole slivers
            var centroid = (v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) / 3f;
            Assert.True(Vector3.Dot(face, centroid - center) > 0, $"{name} triangle {i / 3} faces inward");
            // The stored normals agree with the winding.
            Assert.True(Vector3.Dot(face, mesh.normals[t[i]]) > 0, $"{name} triangle {i / 3} disagrees with its normal");
        }
        // Compared to three decimals, which allows for float rounding in the normalisation.
        foreach (var n in mesh.normals) Assert.Equal(1f, n.Length(), 3);
    }

    [Theory]
    [InlineData("box", -1f, -0.5f, -1.5f, 1f, 0.5f, 1.5f)]
    [InlineData("sphere", -0.5f, -0.5f, -0.5f, 0.5f, 0.5f, 0.5f)]
    [InlineData("capsule", -0.5f, -1f, -0.5f, 0.5f, 1f, 0.5f)]
    [InlineData("cone", -0.5f, -0.5f, -0.5f, 0.5f, 0.5f, 0.5f)]
    [InlineData("extrusion", 0f, 0f, -1f, 1f, 1f, 1f)]
    public void Bounds_match_the_requested_size(string name, float x0, float y0, float z0, float x1, float y1, float z1)
    {
        var b = Make(name).bounds;
        Assert.Equal(new Vector3(x0, y0, z0), b.Min, new Vector3Comparer(1e-3f));
        Assert.Equal(new Vector3(x1, y1, z1), b.Max, new Vector3Comparer(1e-3f));
    }

    [Fact]
    public void Height_field_faces_up_and_follows_the_function()
    {
        var mesh = Primitives.HeightField(10, 20, 5, 4, static (x, z) => 0.1f * x + 0.2f * z);
        var v = mesh.vertices;
        var t = mesh.triangles;
        // Five by four cells need six by five vertices, because a row of n cells has n + 1 edges.
        Assert.Equal(6 * 5, mesh.vertexCount);
        for (var i = 0; i < t.Length; i += 3)
            Assert.True(Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]).Y > 0, $"triangle {i / 3} faces down");
        foreach (var p in v) Assert.Equal(0.1f * p.X + 0.2f * p.Z, p.Y, 4);
        // A tilted plane has one normal everywhere, tipped against the slope.
        var expected = Vector3.Normalize(new Vector3(-0.1f, 1f, -0.2f));
        foreach (var n in mesh.normals) Assert.Equal(expected, n, new Vector3Comparer(1e-3f));
        // The field is centred on the origin, so its lowest corner is x -5, z -10, with height 0.1
        // * -5 + 0.2 * -10 = -2.5.
        Assert.Equal(new Vector3(-5, -2.5f, -10), mesh.bounds.Min, new Vector3Comparer(1e-3f));
    }

    [Fact]
    public void Height_field_turns_non_finite_heights_into_flat_ground()
    {
        // Two cells over a width of 4 put columns at x -2, 0 and 2. The last column yields NaN and
        // must become 0, while the others keep 1; a NaN left in place would match neither value.
        var mesh = Primitives.HeightField(4, 4, 2, 2, static (x, _) => x > 0 ? float.NaN : 1f);
        foreach (var p in mesh.vertices) Assert.True(p.Y is 0f or 1f);
    }

    [Fact]
    public void Concave_outline_extrudes_without_covering_its_notch()
    {
        // An L shape: the notch's centre must not be inside any cap triangle.
        Vector2[] l = [new(0, 0), new(2, 0), new(2, 1), new(1, 1), new(1, 2), new(0, 2)];
        var mesh = Extrusion.ByDepth(l, 1f);
        var v = mesh.vertices;
        var t = mesh.triangles;
        var capArea = 0f;
        for (var i = 0; i < t.Length; i += 3)
        {
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            // Counts just the cap facing +z; the side walls have no z in their cross product, and
            // the opposite cap is negative. Half the cross product is the triangle's area.
            if (MathF.Abs(face.Z) > 1e-6f && face.Z > 0) capArea += face.Z / 2;
        }
        // The L is a 2 by 2 square less a 1 by 1 notch, so its area is 3. A cap that filled the
        // notch would give 4.
        Assert.Equal(3f, capArea, 3);
    }

    [Fact]
    public void Sweep_along_a_path_encloses_the_path()
    {
        Vector2[] square = [new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f)];
        // The second leg turns 45 degrees, so the sweep has to carry its section round a bend.
        Vector3[] path = [new(0, 0, 0), new(0, 0, 5), new(5, 0, 10)];
        var mesh = Extrusion.AlongPath(square, path);
        var v = mesh.vertices;
        var t = mesh.triangles;
        Assert.True(mesh.triangleCount > 0);
        for (var i = 0; i < t.Length; i += 3)
        {
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            if (face.LengthSquared() < 1e-10f) continue;
            var c = (v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) / 3f;
            // A bent sweep has no single centre to measure from, so outward means away from the
            // closest point on the path.
            var nearest = Nearest(path, c);
            Assert.True(Vector3.Dot(face, c - nearest) > 0, $"sweep triangle {i / 3} faces the path");
        }
    }

    [Fact]
    public void Mesh_rejects_indices_outside_its_vertices()
    {
        var mesh = new Mesh("bad");
        // Three vertices allow indices 0 to 2, which makes 3 the first invalid one; the message
        // must give both the index and the vertex count.
        var e = Assert.Throws<ArgumentException>(() => mesh.Set([Vector3.Zero, Vector3.One, Vector3.UnitX], null, null, [0, 1, 3]));
        Assert.Contains("vertex 3 of 3", e.Message);
    }

    /// <summary>
    /// Projects p onto each segment and keeps the closest result. The path needs at least one
    /// point.
    /// </summary>
    private static Vector3 Nearest(Vector3[] path, Vector3 p)
    {
        var best = path[0];
        for (var i = 0; i + 1 < path.Length; i++)
        {
            var a = path[i];
            var ab = path[i + 1] - a;
            // Clamping keeps the point on the segment. For p (1, 0, 2) and a segment from the
            // origin to (0, 0, 5), k is 10 / 25 = 0.4 and q is (0, 0, 2). A repeated path point
            // gives 0 / 0, and the NaN then fails the distance comparison, leaving best as it was.
            var k = Math.Clamp(Vector3.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
            var q = a + ab * k;
            if (Vector3.DistanceSquared(q, p) < Vector3.DistanceSquared(best, p)) best = q;
        }
        return best;
    }
}

internal sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
    /// <summary>
    /// The hash is constant because two vectors within the tolerance must not hash apart.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
