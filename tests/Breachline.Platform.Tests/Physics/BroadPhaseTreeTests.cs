/*
 * Checks that the physics world's bounding tree handles static shapes cheaply and that regrouping
 * it changes no query result. Level builds the same ground mesh and six wall boxes for each test,
 * in whichever engine is current, so MakeCurrent has to come first. The tests then reach the tree
 * through PhysicsWorld.For and compare activity flags, ray hits before and after RegroupTree, or
 * the cost of two separately built trees.
 */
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
                // Index of the cell's corner with the lowest x and z; a row holds cells + 1 = 17
                // vertices, so i + 17 is the next corner along z. The first cell gives triangles
                // 0, 17, 18 and 0, 18, 1, both wound to face up.
                var i = z * (cells + 1) + x;
                indices.AddRange([i, i + cells + 1, i + cells + 2, i, i + cells + 2, i + 1]);
            }
        new GameObject("ground").AddComponent<MeshCollider>().SetMesh(vertices.ToArray(), indices.ToArray());
        // Centres run from x = −6 to 6.5 in steps of 2.5, so the 2 m boxes leave 0.5 m gaps; their
        // tops are at y = 2 and their faces at z = 4.75 and 5.25.
        for (var i = 0; i < 6; i++) PhysicsQueryTests.Box("wall " + i, new Vector3(-6 + 2.5f * i, 1f, 5f), new Vector3(2f, 2f, 0.5f));
    }

    [Fact]
    public void Static_shapes_go_in_with_their_bounds_and_stay_out_of_the_per_step_upkeep_yet_still_stop_what_falls()
    {
        var t = new TestEngine();
        using var scope = t.Engine.MakeCurrent();
        Level();
        var world = PhysicsWorld.For(t.Engine);
        // Brings the new colliders into the world without a step, so the list below holds the
        // ground and six walls.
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
        // A 1 m crate rests with its centre 0.5 above the ground; the 0.5 m box rests on the
        // wall's top at 2 + 0.25.
        Assert.Equal(0.5f, crate.position.Y, 1);
        Assert.Equal(2.25f, onWall.position.Y, 1);
    }

    [Theory]
    [InlineData(0.3f, 10f, 0.7f, 0f, -1f, 0f, "ground", 10f)]
    [InlineData(-6f, 1f, -10f, 0f, 0f, 1f, "wall 0", 14.75f)]
    [InlineData(6.5f, 1f, 20f, 0f, 0f, -1f, "wall 5", 14.75f)]
    [InlineData(19f, 0.5f, 5f, -1f, 0f, 0f, "wall 5", 11.5f)]
    [InlineData(30f, 5f, 30f, 0f, -1f, 0f, null, 0f)]
    public void Rays_hit_the_same_after_the_tree_is_regrouped(float ox, float oy, float oz, float dx, float dy, float dz, string? hitName, float distance)
    {
        var t = new TestEngine();
        using var scope = t.Engine.MakeCurrent();
        Level();
        var physics = t.Engine.Physics();
        var origin = new Vector3(ox, oy, oz);
        var direction = new Vector3(dx, dy, dz);
        // The first pass queries the tree as insertion left it, the second after regrouping,
        // against the same expectations. The ray from z = −10, for example, meets the wall's face
        // at 4.75 after 14.75 m, and the one at x = 30 misses ground that ends at 20.
        for (var pass = 0; pass < 2; pass++)
        {
            if (pass == 1) PhysicsWorld.For(t.Engine).RegroupTree();
            var found = physics.Raycast(origin, direction, out var hit, 100f);
            Assert.Equal(hitName != null, found);
            if (!found) continue;
            Assert.Equal(hitName, hit.collider.Name);
            Assert.Equal(distance, hit.distance, 3);
        }
    }

    [Fact]
    public void Two_worlds_built_alike_regroup_into_the_same_tree()
    {
        var costs = new double[2];
        for (var run = 0; run < 2; run++)
        {
            var t = new TestEngine();
            using var scope = t.Engine.MakeCurrent();
            Level();
            var world = PhysicsWorld.For(t.Engine);
            world.RegroupTree();
            costs[run] = world.world.DynamicTree.CalculateCost();
        }
        // Compared without a tolerance: building and regrouping must repeat the same arithmetic in
        // the same order for the costs to match to the last bit.
        Assert.Equal(costs[0], costs[1]);
    }
}
