using System.Numerics;
using Breachline.Platform.Objects;
using Breachline.Platform.Physics;
using Xunit;

namespace Breachline.Platform.Tests.Physics;

public sealed class ShortRaysTests
{
    /// <summary>
    /// Rays cast together under a vehicle find what one ray at a time finds: the nearest collider (the
    /// crate's top, not the ground under it; the ground through a trigger, a slab on a masked-out layer
    /// and the vehicle's own body; a slope), its distance and normal, and nothing short of the crate or
    /// off the ground.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 2f, 0.2f, 5f, "ground")]
    [InlineData(2.2f, 3f, 0.1f, 5f, "crate")]
    [InlineData(2.2f, 3f, 0.1f, 1f, null)]
    [InlineData(-2.1f, 3f, 0.3f, 5f, "ground")]
    [InlineData(0.1f, 3f, 3.1f, 5f, "ground")]
    [InlineData(4.4f, 0.5f, -1.2f, 5f, "ground")]
    [InlineData(30f, 3f, 30f, 5f, null)]
    public void Rays_cast_together_hit_what_a_single_ray_hits(float x, float y, float z, float reach, string? expected)
    {
        var t = new TestEngine();
        using var scope = t.Engine.MakeCurrent();
        Vector3[] ground = [new(-10, 0, -10), new(-10, 0, 10), new(3, 0, 10), new(3, 0, -10), new(10, -2, 10), new(10, -2, -10)];
        new GameObject("ground").AddComponent<MeshCollider>().SetMesh(ground, [0, 1, 2, 0, 2, 3, 3, 2, 4, 3, 4, 5]);
        PhysicsQueryTests.Box("crate", new Vector3(2f, 0.5f, 0f), Vector3.One);
        PhysicsQueryTests.Box("trigger", new Vector3(-2f, 1f, 0f), Vector3.One).isTrigger = true;
        PhysicsQueryTests.Box("hidden slab", new Vector3(-2f, 0.5f, 0f), new Vector3(1f, 0.2f, 1f)).GameObject.Layer = PhysicsLayers.IgnoreRaycast;
        var vehicle = PhysicsQueryTests.Box("vehicle", new Vector3(0f, 1f, 3f), new Vector3(2f, 1f, 2f)).GameObject.AddComponent<Rigidbody>();
        vehicle.isKinematic = true;
        var world = PhysicsWorld.For(t.Engine);
        var origin = new Vector3(x, y, z);
        var down = Vector3.Normalize(new Vector3(0.05f, -1f, 0.02f));

        var rays = new ShortRays();
        rays.Begin();
        // The box holds every ray of the batch, not only this one: candidates from around it must not matter.
        rays.Include(new Vector3(-3f, 3f, -2f), down, 6f, 0f);
        rays.Include(new Vector3(5f, 3f, 4f), down, 6f, 0f);
        rays.Include(origin, down, reach, 0f);
        rays.Gather(world, PhysicsLayers.DefaultRaycastLayers, vehicle);
        var together = rays.Raycast(origin, down, out var hit, reach);
        var alone = t.Engine.Physics().Raycast(origin, down, out var single, reach, PhysicsLayers.DefaultRaycastLayers, false, vehicle);

        Assert.Equal(expected, together ? hit.collider.Name : null);
        Assert.Equal(alone, together);
        if (!alone) return;
        Assert.Same(single.collider, hit.collider);
        Assert.Equal(single.distance, hit.distance);
        Assert.Equal(single.normal, hit.normal);
        Assert.Equal(single.point, hit.point);
    }
}
