/*
 * Checks the hull mesh used for outlines and the rules for when an outline shows.
 * OutlineHull.Build keeps a mesh's positions and triangles but gives it normals that serve as push
 * directions, and OutlineHull.For caches that result until the mesh changes. The shape tests
 * inspect these directions on convex primitives. The last test drives an OutlineHighlighter beside
 * a MeshRenderer and follows both the registry's list and IsShowing.
 */
using System.Numerics;
using Breachline.Platform.Rendering;

namespace Breachline.Platform.Tests.Rendering;

public class OutlineTests
{
    public static TheoryData<string> Shapes => ["box", "flat box", "sphere", "cylinder", "capsule", "cone"];

    /// <summary>
    /// An unlisted name falls through to the cone, so a new entry in Shapes needs its own arm here
    /// or it silently tests the cone again.
    /// </summary>
    private static Mesh Make(string shape) => shape switch
    {
        "box" => Primitives.Box(1f),
        "flat box" => Primitives.Box(new Vector3(0.42f, 0.56f, 0.25f)),
        "sphere" => Primitives.Sphere(0.5f, 14, 10),
        "cylinder" => Primitives.Cylinder(0.5f, 1f, 12),
        "capsule" => Primitives.Capsule(0.3f, 1.8f, 12, 4),
        _ => Primitives.Cone(0.5f, 1f, 12),
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void The_hull_grows_as_one_closed_shell(string shape)
    {
        var mesh = Make(shape);
        var hull = OutlineHull.Build(mesh);
        // Positions and indices must match in value and order, so a hull vertex can be paired with
        // the mesh vertex of the same index; the normals carry the difference.
        Assert.Equal(mesh.vertices, hull.vertices);
        Assert.Equal(mesh.triangles, hull.triangles);
        var center = mesh.bounds.Center;
        for (var i = 0; i < hull.vertexCount; i++)
        {
            var n = hull.normals[i];
            Assert.InRange(n.Length(), 0.999f, 1.001f);
            // Every copy of a position (split for flat shading) moves the same way, so no seam opens.
            for (var j = i + 1; j < hull.vertexCount; j++)
                if (Vector3.Distance(hull.vertices[j], hull.vertices[i]) < 1e-5f)
                    Assert.True(Vector3.Distance(hull.normals[j], n) < 1e-4f, $"{shape}: vertex {i} and {j} share a place but not a direction");
            // Convex shapes: pushing out along the normal moves away from the middle.
            var outward = hull.vertices[i] - center;
            // A vertex within 0.0001 of the centre has no meaningful outward direction, so it is
            // skipped.
            if (outward.LengthSquared() > 1e-8f) Assert.True(Vector3.Dot(n, outward) > 0f, $"{shape}: vertex {i} is pushed inwards");
        }
    }

    [Fact]
    public void A_box_corner_moves_along_its_diagonal_whichever_way_its_sides_were_cut()
    {
        // A side is cut into two triangles, so a corner may touch one or two of them. Summing per
        // triangle would tilt the direction towards the side counted twice.
        var hull = OutlineHull.Build(Primitives.Box(new Vector3(2f, 1f, 0.5f)));
        for (var i = 0; i < hull.vertexCount; i++)
        {
            var v = hull.vertices[i];
            // The corner (1, 0.5, 0.25) has signs (1, 1, 1), so the expected direction is about
            // 0.577 on each axis. Unequal sides make this differ from the line through the centre.
            var diagonal = Vector3.Normalize(new Vector3(MathF.Sign(v.X), MathF.Sign(v.Y), MathF.Sign(v.Z)));
            Assert.True(Vector3.Distance(diagonal, hull.normals[i]) < 1e-4f, $"corner {v} moves along {hull.normals[i]}");
        }
    }

    [Fact]
    public void The_hull_is_built_once_per_mesh_and_again_after_the_mesh_changes()
    {
        var mesh = Primitives.Box(1f);
        var first = OutlineHull.For(mesh);
        Assert.Same(first, OutlineHull.For(mesh));
        var v = mesh.vertices;
        for (var i = 0; i < v.Length; i++) v[i] *= 2f;
        // Assigning the doubled positions back is the change that must retire the cached hull; the
        // next For has to build one from the new positions.
        mesh.vertices = v;
        var second = OutlineHull.For(mesh);
        Assert.NotSame(first, second);
        Assert.Equal(mesh.vertices, second.vertices);
    }

    [Fact]
    public void Only_enabled_outlines_on_shown_meshes_with_a_width_are_drawn()
    {
        var t = new TestEngine();
        var go = t.Engine.CreateObject("part");
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = Primitives.Box(1f);
        var o = go.AddComponent<OutlineHighlighter>();
        t.Step();
        var registry = OutlineRegistry.Of(t.Engine);
        // Membership and showing are separate: the list follows the outline's own enabled and
        // active state, while IsShowing also needs a positive width and an enabled renderer.
        Assert.Contains(o, registry.Outlines);
        Assert.True(o.IsShowing);
        o.width = 0f;
        Assert.False(o.IsShowing);
        o.width = 3f;
        r.Enabled = false;
        Assert.False(o.IsShowing);
        r.Enabled = true;
        o.Enabled = false;
        Assert.DoesNotContain(o, registry.Outlines);
        o.Enabled = true;
        go.SetActive(false);
        Assert.DoesNotContain(o, registry.Outlines);
        // Reactivating the object restores both the listing and the showing state without a
        // further step.
        go.SetActive(true);
        Assert.Contains(o, registry.Outlines);
        Assert.True(o.IsShowing);
    }
}
