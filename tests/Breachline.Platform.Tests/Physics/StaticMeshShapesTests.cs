using System.Numerics;
using Breachline.Platform.Objects;
using Breachline.Platform.Physics;
using Jitter2.Collision.Shapes;
using Xunit;

namespace Breachline.Platform.Tests.Physics;

public sealed class StaticMeshShapesTests
{
    // A 20 m square facing up, two triangles, shared the way a cached model mesh is.
    private static readonly Vector3[] Vertices = [new(-10, 0, -10), new(-10, 0, 10), new(10, 0, 10), new(10, 0, -10)];
    private static readonly int[] Indices = [0, 1, 2, 0, 2, 3];

    private static MeshCollider Ground(Vector3 at, Vector3 scale)
    {
        var go = new GameObject("ground");
        go.Transform.Position = at;
        go.Transform.LocalScale = scale;
        var mesh = go.AddComponent<MeshCollider>();
        mesh.SetSharedMesh(Vertices, Indices);
        return mesh;
    }

    [Fact]
    public void A_shared_ground_made_again_after_its_load_gets_back_its_shapes_where_it_now_stands()
    {
        var t = new TestEngine();
        using var scope = t.Engine.MakeCurrent();
        var physics = t.Engine.Physics();
        var first = Ground(Vector3.Zero, Vector3.One);
        t.StepSeconds(0.1f);
        var shapes = new List<RigidBodyShape>(first.shapes);
        Assert.Equal(2, shapes.Count);
        t.Engine.Destroy(first.GameObject);
        t.StepSeconds(0.1f);
        Assert.False(physics.Raycast(new Vector3(4, 10, -3), -Vector3.UnitY, out _));

        // The next load's ground, placed elsewhere: the same triangle objects, at the new place.
        var second = Ground(new Vector3(0, 2, 0), Vector3.One);
        // Built while the first set is lent out, a second ground of the same mesh gets its own.
        var third = Ground(new Vector3(100, 0, 0), Vector3.One);
        t.StepSeconds(0.1f);
        Assert.Equal(shapes, second.shapes);
        Assert.DoesNotContain(third.shapes[0], shapes);
        Assert.True(physics.Raycast(new Vector3(4, 10, -3), -Vector3.UnitY, out var hit));
        Assert.Equal(2f, hit.point.Y, 3);
        Assert.Same(second, hit.collider);
        Assert.True(physics.Raycast(new Vector3(104, 10, -3), -Vector3.UnitY, out hit));
        Assert.Same(third, hit.collider);

        // Another scale is another set of triangles.
        t.Engine.Destroy(second.GameObject);
        t.StepSeconds(0.1f);
        var wide = Ground(Vector3.Zero, new Vector3(2, 1, 2));
        t.StepSeconds(0.1f);
        Assert.DoesNotContain(wide.shapes[0], shapes);
        Assert.True(physics.Raycast(new Vector3(15, 10, -3), -Vector3.UnitY, out hit));
        Assert.Same(wide, hit.collider);
    }
}
