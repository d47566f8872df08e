using System.Numerics;
using Breachline.Platform.Objects;
using Breachline.Platform.Physics;
using Xunit;

namespace Breachline.Platform.Tests.Physics;

public sealed class BroadPhaseTreeTests
{
    // A ground of 16 × 16 two-triangle cells, 40 m across, with a wall of boxes on it.
    private static void Level()
    {
        const int cells = 16;
        const float width = 40f;
        var vertices = new List<Vector3>();
        var indices = new List<int>();
        for (var z = 0; z <= cells; z++)
            for (var x = 0; x <= cells; x++)
                vertices.Add(new Vector3(x * width / cells - width / 2, 0f, z * width / cells - width / 2));
        for (var z = 0; z < cells; z++)
            for (var x = 0; x < cells; x++)
            {
                var i = z * (cells + 1) + x;
                indices.AddRange([i, i + cells + 1, i + cells + 2, i, i + cells + 2, i + 1]);
            }
        new GameObject("ground").AddComponent<MeshCollider>().SetMesh(vertices.ToArray(), indices.ToArray());
        for (var i = 0; i < 6; i++) PhysicsQueryTests.Box("wall " + i, new Vector3(-6 + 2.5f * i, 1f, 5f), new Vector3(2f, 2f, 0.5f));
    }

    [Fact]
    public void Static_shapes_go_in_with_their_bounds_and_stay_out_of_the_per_step_upkeep_yet_still_stop_what_falls()
    {
        var t = new TestEngine();
        using var scope = t.Engine.MakeCurrent();
        Level();
        var world = PhysicsWorld.For(t.Engine);
        world.Sync();
        var statics = new List<Collider>();
        world.GetStaticColliders(statics);
        Assert.Equal(7, statics.Count);
        foreach (var c in statics)
            foreach (var s in c.shapes)
                Assert.False(world.world.DynamicTree.IsActive(s), $"a shape of {c.Name} is updated every step");

        var crate = PhysicsQueryTests.Box("crate", new Vector3(3f, 4f, -3f), Vector3.One).GameObject.AddComponent<Rigidbody>();
        var onWall = PhysicsQueryTests.Box("on wall", new Vector3(-6f, 4f, 5f), new Vector3(0.5f, 0.5f, 0.5f)).GameObject.AddComponent<Rigidbody>();
        t.StepSeconds(3f);
        Assert.Equal(0.5f, crate.position.Y, 1);
        Assert.Equal(2.25f, onWall.position.Y, 1);
    }
}
