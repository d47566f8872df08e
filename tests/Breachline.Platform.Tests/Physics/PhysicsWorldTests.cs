/*
 * Checks the physics world end to end: repeatable simulation, triangle export, debug lines,
 * run-time switching of colliders, interpolation, sleep and convex hulls. Each scene gets its own
 * TestEngine, made current before its objects are built, so tests share no state. Time moves on
 * only when a test calls Step or StepSeconds, and some tests query straight after building or
 * changing a scene, without any step. A box from PhysicsQueryTests.Box is fixed until a Rigidbody
 * is added to its object.
 */
using System.Numerics;
using Breachline.Platform.Objects;
using Breachline.Platform.Physics;
using Xunit;

namespace Breachline.Platform.Tests.Physics;

public sealed class PhysicsWorldTests
{
    /// <summary>A pile of boxes, a compound with a child collider, a bounced ball and a blast; returns every body's pose bits.</summary>
    private static List<(int, int, int, int, int, int, int)> Run()
    {
        // A new engine with a fixed seed on each call, so two runs start from identical state and
        // nothing carries over.
        var t = new TestEngine(seed: 7);
        using var _ = t.Engine.MakeCurrent();
        PhysicsQueryTests.Box("ground", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        var bodies = new List<Rigidbody>();
        for (var i = 0; i < 24; i++)
        {
            // Four to a layer, six layers, with 5 cm between layers to drop through. Crate 7
            // starts at x = 3 * 1.1 - 1.6 = 1.7, y = 0.5 + 1.05 = 1.55, z = 0.3.
            var b = PhysicsQueryTests.Box($"crate {i}", new Vector3((i % 4) * 1.1f - 1.6f, 0.5f + (i / 4) * 1.05f, (i % 3) * 0.3f), Vector3.One);
            b.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(i * 0.3f, 0f, 0f);
            bodies.Add(b.GameObject.AddComponent<Rigidbody>());
        }
        var compound = new GameObject("compound");
        compound.Transform.Position = new Vector3(5, 2, 0);
        compound.AddComponent<BoxCollider>().size = new Vector3(2, 0.5f, 1);
        // The arm gets a collider but no Rigidbody of its own, so its capsule belongs to the
        // compound's body.
        var arm = new GameObject("arm", compound.Transform);
        arm.Transform.LocalPosition = new Vector3(1, 0.5f, 0);
        arm.AddComponent<CapsuleCollider>();
        bodies.Add(compound.AddComponent<Rigidbody>());
        t.StepSeconds(1f);
        // The pile has had a second to settle. The blast sits at z = -2, behind crates that start
        // at z = 0 to 0.6, so it drives them towards +z, the direction the caller checks.
        bodies[0].AddExplosionForce(4000f, new Vector3(0, 0, -2), 8f, 1f);
        foreach (var b in bodies) b.AddExplosionForce(300f, new Vector3(0, 0, -2), 8f, 1f, ForceMode.Impulse);
        t.StepSeconds(3f);
        var poses = new List<(int, int, int, int, int, int, int)>();
        foreach (var b in bodies)
        {
            var p = b.position;
            var q = b.rotation;
            poses.Add((B(p.X), B(p.Y), B(p.Z), B(q.X), B(q.Y), B(q.Z), B(q.W)));
        }
        return poses;
        // Raw bits make the comparison exact: no tolerance, and even 0 and -0 count as different.
        static int B(float f) => BitConverter.SingleToInt32Bits(f);
    }

    [Fact]
    public void Same_scene_and_inputs_give_the_same_poses_bit_for_bit()
    {
        var first = Run();
        var second = Run();
        // Compares the lists body by body in the order they were added, so that order has to be
        // the same in both runs.
        Assert.Equal(first, second);
        // The blast really moved things (two runs that both did nothing would agree too).
        Assert.Contains(first, p => BitConverter.Int32BitsToSingle(p.Item3) > 1.5f);
    }

    [Fact]
    public void Static_colliders_list_their_world_triangles_for_baking()
    {
        var t = new TestEngine();
        using var _ = t.Engine.MakeCurrent();
        var box = PhysicsQueryTests.Box("block", new Vector3(10, 1, 0), new Vector3(2, 2, 2));
        box.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(MathF.PI / 4f, 0, 0);
        var moving = PhysicsQueryTests.Box("crate", new Vector3(0, 5, 0), Vector3.One);
        moving.GameObject.AddComponent<Rigidbody>();
        var statics = new List<Collider>();
        t.Engine.PhysicsWorld().GetStaticColliders(statics);
        // The crate has a Rigidbody, so only the block may be listed.
        Assert.Equal([box], statics);

        var vertices = new List<Vector3>();
        var indices = new List<int>();
        box.AppendWorldTriangles(vertices, indices);
        // Six faces of two triangles each: 12 * 3 = 36.
        Assert.Equal(36, indices.Count);
        var centre = new Vector3(10, 1, 0);
        for (var i = 0; i < indices.Count; i += 3)
        {
            Vector3 a = vertices[indices[i]], b = vertices[indices[i + 1]], c = vertices[indices[i + 2]];
            // The winding gives the normal's direction. The box is convex, so an outward normal
            // points the same way as the line from the box's centre to the triangle's centre.
            var n = Vector3.Cross(b - a, c - a);
            Assert.True(Vector3.Dot(n, (a + b + c) / 3f - centre) > 0f, $"triangle {i / 3} faces inwards");
        }
        // Turned by 45°, the 2 m square reaches half its diagonal, √2, from its centre, so the
        // largest x is about 11.414. Both sides carry the same extra 1.
        Assert.Equal(1f + MathF.Sqrt(2f), vertices.Max(v => v.X) - 10f + 1f, 3);
    }

    [Fact]
    public void Debug_view_lists_collider_contact_and_wheel_lines()
    {
        var t = new TestEngine();
        using var _ = t.Engine.MakeCurrent();
        PhysicsQueryTests.Box("ground", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        var crate = PhysicsQueryTests.Box("crate", new Vector3(0, 0.5f, 0), Vector3.One);
        crate.GameObject.AddComponent<Rigidbody>();
        var wheel = new GameObject("wheel", crate.Transform);
        var wc = wheel.AddComponent<WheelCollider>();
        wc.spring = 2f;
        wc.damper = 0.5f;
        t.StepSeconds(1f);
        var lines = new List<PhysicsDebugLine>();
        t.Engine.PhysicsWorld().AppendDebugLines(lines);
        // Lines are told apart by exact colour, so these values must match the ones the debug view
        // writes: red for contacts, cyan for the wheel.
        var red = new Vector4(1f, 0.2f, 0.2f, 1f);
        var cyan = new Vector4(0.2f, 0.9f, 1f, 1f);
        Assert.Contains(lines, l => l.color == red && MathF.Abs(l.to.Y - l.from.Y) > 0.29f);
        Assert.Contains(lines, l => l.color == cyan);
        // Two boxes of 12 edges each make 24.
        Assert.True(lines.Count(l => l.color != red && l.color != cyan) >= 24, "both boxes' edges");
    }

    [Fact]
    public void Colliders_switch_at_run_time_and_a_child_body_stays_separate()
    {
        var t = new TestEngine();
        using var _ = t.Engine.MakeCurrent();
        var wall = PhysicsQueryTests.Box("wall", new Vector3(0, 0, 5), new Vector3(4, 4, 1));
        var physics = t.Engine.Physics();
        // No step runs between a switch and its raycast, so queries must see the change at once.
        wall.Enabled = false;
        Assert.False(physics.Raycast(Vector3.Zero, Vector3.UnitZ, out RaycastHit _));
        wall.Enabled = true;
        Assert.True(physics.Raycast(Vector3.Zero, Vector3.UnitZ, out RaycastHit _));
        wall.GameObject.SetActive(false);
        Assert.False(physics.Raycast(Vector3.Zero, Vector3.UnitZ, out RaycastHit _));

        var parent = PhysicsQueryTests.Box("parent", new Vector3(10, 0, 0), Vector3.One);
        var parentBody = parent.GameObject.AddComponent<Rigidbody>();
        // With gravity off for the parent alone, the two bodies can only part if the child is
        // simulated by itself.
        parentBody.useGravity = false;
        var child = new GameObject("child", parent.Transform);
        child.Transform.LocalPosition = new Vector3(0, 3, 0);
        child.AddComponent<SphereCollider>();
        var childBody = child.AddComponent<Rigidbody>();
        t.Step(2);
        Assert.Same(childBody, child.GetComponent<SphereCollider>()!.attachedRigidbody);
        Assert.Same(parentBody, parent.attachedRigidbody);
        // Half a second of free fall is about 1.2 m, taking the child from 3 to below 2, well
        // under the 2.5 limit.
        t.StepSeconds(0.5f);
        // The child falls under gravity; the parent, without it, stays.
        Assert.True(childBody.position.Y < 2.5f, $"child at {childBody.position}");
        Assert.Equal(0f, parentBody.position.Y, 3);
    }

    [Fact]
    public void Interpolated_body_is_drawn_between_steps_and_a_teleport_jumps()
    {
        var t = new TestEngine();
        using var _ = t.Engine.MakeCurrent();
        var go = new GameObject("ball");
        go.AddComponent<SphereCollider>();
        var rb = go.AddComponent<Rigidbody>();
        rb.useGravity = false;
        rb.interpolate = true;
        rb.velocity = new Vector3(10, 0, 0);
        t.Step(5);
        // Drawn pose lags the simulated one by the fraction of a step not yet simulated.
        Assert.True(go.Transform.Position.X < rb.position.X);
        // The lag is at most one step's travel: at 10 m/s and a 0.02 s step, 0.2 m. The 1e-4
        // allows for rounding.
        Assert.True(go.Transform.Position.X > rb.position.X - 10f * t.Engine.Time.fixedDeltaTime - 1e-4f);
        // Without the velocity reset the ball would drift on at 10 m/s and miss the exact
        // positions below. A drawn pose blended from the old place would miss them too.
        rb.Teleport(new Vector3(0, 50, 0), Quaternion.Identity, resetVelocity: true);
        t.Step(3);
        Assert.Equal(new Vector3(0, 50, 0), go.Transform.Position);
        Assert.Equal(new Vector3(0, 50, 0), rb.position);
        Assert.False(rb.IsSleeping);
    }

    [Fact]
    public void A_body_that_rested_almost_long_enough_to_sleep_falls_when_teleported_into_the_air()
    {
        // The engine is current only while the scene is built; the using ends on return, so a
        // caller that needs it current must call MakeCurrent again.
        static (TestEngine, Rigidbody) BallOnGround()
        {
            var t = new TestEngine();
            using var _ = t.Engine.MakeCurrent();
            var ground = new GameObject("ground");
            ground.Transform.Position = new Vector3(0, -0.5f, 0);
            ground.AddComponent<BoxCollider>().size = new Vector3(20, 1, 20);
            var go = new GameObject("ball");
            go.Transform.Position = new Vector3(0, 0.3f, 0);
            go.AddComponent<SphereCollider>().radius = 0.3f;
            return (t, go.AddComponent<Rigidbody>());
        }
        // How long a ball at rest takes to sleep, then a second ball rests for just less than that.
        var (first, ball) = BallOnGround();
        var toSleep = 0;
        // The cap of 600 turns a ball that never sleeps into a failed assertion instead of an
        // endless loop.
        for (; !ball.IsSleeping && toSleep < 600; toSleep++) first.Step();
        Assert.True(ball.IsSleeping);
        var (t, rb) = BallOnGround();
        using var __ = t.Engine.MakeCurrent();
        // Relies on both scenes behaving identically: if the first ball slept after 90 steps, this
        // one rests for 89 and is one short.
        t.Step(toSleep - 1);
        Assert.False(rb.IsSleeping);
        // Rest time gathered on the ground must not count in the air, or the ball would fall
        // asleep at y = 5 and hang there. Falling freely, it is near 3.8 after half a second.
        rb.Teleport(new Vector3(0, 5f, 0), Quaternion.Identity, resetVelocity: true);
        t.StepSeconds(0.5f);
        Assert.True(rb.position.Y < 4.5f, $"hangs at {rb.position}");
    }

    [Fact]
    public void Convex_mesh_on_a_body_sits_where_its_vertices_are()
    {
        var t = new TestEngine();
        using var _ = t.Engine.MakeCurrent();
        var go = new GameObject("hull");
        go.Transform.Position = new Vector3(0, 0, 10);
        var mesh = go.AddComponent<MeshCollider>();
        // A wedge whose centre of mass is well away from the object's origin.
        Vector3[] v = [new(2, 0, 0), new(3, 0, 0), new(2, 1, 0), new(2, 0, 1), new(3, 0, 1), new(2, 1, 1)];
        // Only the wedge's two triangular ends are listed. The rays below strike between them at z
        // = 10.5, so the hits depend on the hull closed around the vertices.
        mesh.SetMesh(v, [0, 1, 2, 3, 5, 4]);
        var rb = go.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        var physics = t.Engine.Physics();
        Assert.True(physics.Raycast(new Vector3(-5, 0.25f, 10.5f), Vector3.UnitX, out var hit));
        Assert.Equal(2f, hit.point.X, 2);
        Assert.Same(rb, hit.rigidbody);
        // From this side the ray meets the slope running from (3, 0) to (2, 1), where x = 3 - y;
        // at y = 0.1 that is 2.9.
        Assert.True(physics.Raycast(new Vector3(10, 0.1f, 10.5f), -Vector3.UnitX, out hit));
        Assert.Equal(3f - 0.1f, hit.point.X, 2);
        // The wedge's centroid lies at x = 2 + 1/3, so a hull shifted to centre on the object's
        // origin would show up here or in the hits above.
        Assert.True(rb.centerOfMass.X > 2f, $"centre of mass {rb.centerOfMass}");
        // Three indices do form a whole triangle; the fault is 9, as six vertices allow only 0 to
        // 5.
        Assert.Contains("index", Assert.Throws<ArgumentException>(() => mesh.SetMesh(v, [0, 1, 9])).Message);
    }
}
