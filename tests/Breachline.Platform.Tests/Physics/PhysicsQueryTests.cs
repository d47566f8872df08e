/*
 * Checks raycasts, sphere casts and overlap queries against a small fixed level. Scene lays out a
 * ground, a trigger, a wall and a far box along +z, plus a sphere on the ignored layer, and each
 * test queries it through Engine.Physics(). Expected distances come from the positions and sizes
 * given there, so moving a box means updating the numbers in several tests. Box is also used by
 * the broad-phase tests to build their walls and falling crates.
 */
using System.Numerics;
using Breachline.Platform.Objects;
using Breachline.Platform.Physics;
using Xunit;

namespace Breachline.Platform.Tests.Physics;

public sealed class PhysicsQueryTests
{
    // Along +z from the origin at y = 1: a trigger at z = 3, a wall at z = 5, a box on layer 8 at z = 8.
    // A sphere on the ignore-raycast layer sits at x = 3. Ground top at y = 0.
    private static TestEngine Scene()
    {
        var t = new TestEngine();
        // New objects join the current engine, which is why the scope is needed here. It ends with
        // the method, so a test that adds more objects has to make the engine current again.
        using var _ = t.Engine.MakeCurrent();
        Box("ground", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        Box("trigger", new Vector3(0, 1, 3), new Vector3(2, 2, 0.5f)).isTrigger = true;
        Box("wall", new Vector3(0, 1, 5), new Vector3(4, 2, 0.5f));
        Box("far", new Vector3(0, 1, 8), new Vector3(2, 2, 0.5f)).GameObject.Layer = 8;
        var s = new GameObject("ignored");
        s.Transform.Position = new Vector3(3, 1, 0);
        s.Layer = PhysicsLayers.IgnoreRaycast;
        s.AddComponent<SphereCollider>().radius = 0.5f;
        return t;
    }

    /// <summary>
    /// Size is the full extent, so the wall at z = 5 with a depth of 0.5 has its near face at 4.75.
    /// The collider is returned so that callers can set its trigger flag or layer, or add a body.
    /// </summary>
    internal static BoxCollider Box(string name, Vector3 at, Vector3 size)
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        var b = go.AddComponent<BoxCollider>();
        b.size = size;
        return b;
    }

    /// <summary>
    /// Distances run to the near face: 5 − 0.25 = 4.75 for the wall. A reach of 4 stops short of
    /// it, a mask of 1 &lt;&lt; 8 sees only the far box, and a zero direction is a miss rather than
    /// an error.
    /// </summary>
    public static TheoryData<string, float, int, bool, string?, float> Rays => new()
    {
        // direction name, max distance, mask, triggers, expected collider, expected distance
        { "+z", 100f, PhysicsLayers.DefaultRaycastLayers, false, "wall", 4.75f },
        { "+z", 100f, PhysicsLayers.DefaultRaycastLayers, true, "trigger", 2.75f },
        { "+z", 4f, PhysicsLayers.DefaultRaycastLayers, false, null, 0f },
        { "+z", 100f, 1 << 8, false, "far", 7.75f },
        { "-y", 100f, PhysicsLayers.DefaultRaycastLayers, false, "ground", 1f },
        { "+x", 100f, PhysicsLayers.DefaultRaycastLayers, false, null, 0f },
        { "+x", 100f, PhysicsLayers.AllLayers, false, "ignored", 2.5f },
        { "zero", 100f, PhysicsLayers.AllLayers, false, null, 0f },
    };

    private static Vector3 Dir(string name) => name switch
    {
        "+z" => Vector3.UnitZ,
        "-y" => -Vector3.UnitY,
        "+x" => Vector3.UnitX,
        _ => Vector3.Zero,
    };

    [Theory]
    [MemberData(nameof(Rays))]
    public void Raycast_hits_what_the_mask_and_trigger_option_allow(string dir, float max, int mask, bool triggers, string? expected, float distance)
    {
        var t = Scene();
        var hitSomething = t.Engine.Physics().Raycast(new Vector3(0, 1, 0), Dir(dir), out var hit, max, mask, triggers);
        Assert.Equal(expected != null, hitSomething);
        // On a miss there is no collider to look at, so the remaining checks apply only to hits.
        if (expected == null) return;
        Assert.Equal(expected, hit.collider.GameObject.Name);
        Assert.Equal(distance, hit.distance, 3);
        // Both vectors have unit length, so a dot product near −1 means that the normal points
        // straight back along the ray.
        Assert.True(Vector3.Dot(hit.normal, Dir(dir)) < -0.99f, $"normal {hit.normal} should face the ray");
        // Nothing in the scene has a Rigidbody, so a static collider must report none.
        Assert.Null(hit.rigidbody);
    }

    [Fact]
    public void Raycast_all_and_sphere_cast_all_list_colliders_nearest_first()
    {
        var t = Scene();
        var buffer = new RaycastHit[8];
        var n = t.Engine.Physics().RaycastAll(new Vector3(0, 1, 0), Vector3.UnitZ, buffer, 100f, PhysicsLayers.AllLayers, true);
        Assert.Equal(["trigger", "wall", "far"], buffer[..n].Select(h => h.collider.GameObject.Name));
        // The trigger argument is left out here, and the trigger drops out of the list.
        n = t.Engine.Physics().SphereCastAll(new Vector3(0, 1, 0), 0.25f, Vector3.UnitZ, buffer, 100f, PhysicsLayers.AllLayers);
        Assert.Equal(["wall", "far"], buffer[..n].Select(h => h.collider.GameObject.Name));
        // The distance is how far the sphere's centre travels: 5 − 0.25 for the wall's face, less
        // the 0.25 radius.
        Assert.Equal(4.5f, buffer[0].distance, 2);
        // Too small a buffer keeps the nearest.
        n = t.Engine.Physics().RaycastAll(new Vector3(0, 1, 0), Vector3.UnitZ, buffer.AsSpan(0, 1), 100f, PhysicsLayers.AllLayers, true);
        Assert.Equal("trigger", buffer[0].collider.GameObject.Name);
        Assert.Equal(1, n);
    }

    [Fact]
    public void Sphere_cast_stops_at_the_surface_and_skips_what_contains_its_start()
    {
        var t = Scene();
        var physics = t.Engine.Physics();
        Assert.True(physics.SphereCast(new Vector3(0, 1, 0), 0.5f, Vector3.UnitZ, out var hit));
        Assert.Equal("wall", hit.collider.GameObject.Name);
        // The centre stops one radius short of the face, at 4.75 − 0.5, while the contact point
        // lies on the face itself.
        Assert.Equal(4.25f, hit.distance, 2);
        Assert.Equal(4.75f, hit.point.Z, 2);
        // Starting inside the wall: the wall is not reported, the next box is.
        Assert.True(physics.Raycast(new Vector3(0, 1, 5), Vector3.UnitZ, out hit, 100f, PhysicsLayers.AllLayers));
        Assert.Equal("far", hit.collider.GameObject.Name);
    }

    [Fact]
    public void Overlaps_find_each_collider_once_with_masks_and_triggers()
    {
        var t = Scene();
        var buffer = new Collider[8];
        var physics = t.Engine.Physics();
        // The sphere spans z 3.1 to 4.9, so it reaches both the trigger, which ends at 3.25, and
        // the wall, which starts at 4.75. Its lowest point is y = 0.1, just clear of the ground.
        var n = physics.OverlapSphere(new Vector3(0, 1, 4), 0.9f, buffer);
        Assert.Equal(["wall"], buffer[..n].Select(c => c.GameObject.Name));
        n = physics.OverlapSphere(new Vector3(0, 1, 4), 0.9f, buffer, PhysicsLayers.AllLayers, includeTriggers: true);
        // Sorted by name, since the test does not depend on the order in which overlaps are
        // returned.
        Assert.Equal(["trigger", "wall"], buffer[..n].Select(c => c.GameObject.Name).Order());
        n = physics.OverlapBox(new Vector3(0, 0, 0), new Vector3(4, 0.2f, 4), Quaternion.Identity, buffer);
        Assert.Equal(["ground"], buffer[..n].Select(c => c.GameObject.Name));
        // This box fits in the empty space between the wall's back at 5.25 and the far box's front
        // at 7.75.
        n = physics.OverlapBox(new Vector3(0, 1, 6.5f), new Vector3(0.5f, 0.5f, 0.5f), Quaternion.Identity, buffer);
        Assert.Equal(0, n);
        // A zero radius is refused with an exception, not answered with an empty result.
        Assert.Throws<ArgumentOutOfRangeException>(() => physics.OverlapSphere(Vector3.Zero, 0f, buffer));
    }

    [Fact]
    public void Ignored_body_is_skipped_and_a_child_collider_resolves_to_its_owner()
    {
        var t = Scene();
        using var _ = t.Engine.MakeCurrent();
        var tank = new GameObject("tank");
        tank.Transform.Position = new Vector3(0, 1, -5);
        var rb = tank.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        // The turret has a collider but no body of its own, so its hits must resolve to the tank's
        // Rigidbody through the parent.
        var turret = new GameObject("turret", tank.Transform);
        turret.Transform.LocalPosition = new Vector3(0, 0, 1);
        turret.AddComponent<BoxCollider>();
        var physics = t.Engine.Physics();
        // No step has run since the tank was made, so the query itself has to take in new
        // colliders.
        Assert.True(physics.Raycast(new Vector3(0, 1, -10), Vector3.UnitZ, out var hit));
        Assert.Equal("turret", hit.collider.GameObject.Name);
        Assert.Same(rb, hit.rigidbody);
        Assert.Same(rb, hit.collider.attachedRigidbody);
        // Passing the body as the last argument skips its child collider too, and the ray goes on
        // to the wall.
        Assert.True(physics.Raycast(new Vector3(0, 1, -10), Vector3.UnitZ, out hit, 100f, PhysicsLayers.DefaultRaycastLayers, false, rb));
        Assert.Equal("wall", hit.collider.GameObject.Name);

        // The turret swings aside: the body follows it without a rebuild.
        turret.Transform.LocalPosition = new Vector3(3, 0, 1);
        t.Step(3);
        Assert.True(physics.Raycast(new Vector3(3, 1, -10), Vector3.UnitZ, out hit));
        Assert.Equal("turret", hit.collider.GameObject.Name);
        // The turret's centre is at z = −5 + 1 = −4 and its near face at −4.5, which is 5.5 from
        // the ray's start at −10.
        Assert.Equal(5.5f, hit.distance, 2);
    }

    [Fact]
    public void Nested_queries_do_not_disturb_outer_results()
    {
        var t = Scene();
        var physics = t.Engine.Physics();
        var outer = new RaycastHit[4];
        var inner = new Collider[4];
        var n = physics.RaycastAll(new Vector3(0, 1, 0), Vector3.UnitZ, outer, 100f, PhysicsLayers.AllLayers, true);
        var names = new List<string>();
        for (var i = 0; i < n; i++)
        {
            physics.OverlapSphere(outer[i].point, 3f, inner, PhysicsLayers.AllLayers, true);
            // The name is read after the inner query on purpose: if both queries shared storage,
            // the outer hit would by now have been overwritten.
            names.Add(outer[i].collider.GameObject.Name);
        }
        Assert.Equal(["trigger", "wall", "far"], names);
    }
}
