/*
 * Each test builds its own engine and vehicle, lets the wheels settle, sets motor, brake or
 * steering values on the wheel colliders, steps time, then judges the result from the rigidbody's
 * pose and velocity. FlatScene is the usual start and chains GridGround and Build, while the slope
 * test calls Build directly on a tilted box. Game objects are created without naming an engine, so
 * the engine has to be made current before any of them. Positions used as a baseline are read only
 * after the settling steps, so the first drop onto the wheels does not count as movement.
 */
using System.Numerics;
using Breachline.Platform.Objects;
using Breachline.Platform.Physics;
using Xunit;

namespace Breachline.Platform.Tests.Physics;

/// <summary>Driving scenarios: a 1000 kg box on ray-cast wheels, stepped at the default 1/50 s physics rate.</summary>
public sealed class WheelColliderTests
{
    private sealed class Vehicle
    {
        public required TestEngine t;
        public required Rigidbody body;
        public required List<WheelCollider> wheels;
        public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, body.rotation);
        public float ForwardSpeed => Vector3.Dot(body.velocity, Forward);
        /// <summary>
        /// Zero when facing +Z and positive towards +X, which is a right turn. It wraps at ±π, so a
        /// longer turn has to be summed from small differences.
        /// </summary>
        public float Yaw => MathF.Atan2(Forward.X, Forward.Z);
    }

    /// <summary>Flat ground as a triangle grid with 1 m cells, so wheel rays fall exactly on shared edges.</summary>
    private static void GridGround(int half = 60)
    {
        // One more vertex than cells along each side: half = 60 gives 121 vertices, from -60 to 60
        // m.
        var n = 2 * half + 1;
        var vertices = new Vector3[n * n];
        for (var z = 0; z < n; z++)
            for (var x = 0; x < n; x++)
                vertices[z * n + x] = new Vector3(x - half, 0, z - half);
        var indices = new List<int>();
        for (var z = 0; z < n - 1; z++)
            for (var x = 0; x < n - 1; x++)
            {
                // Corners of one cell, with c and d one row further in +Z. In the first cell of
                // the default grid they are 0, 1, 121 and 122.
                int a = z * n + x, b = a + 1, c = a + n, d = c + 1;
                // Front faces up: cross(b − a, c − a) = +y.
                indices.AddRange([a, c, b, b, c, d]);
            }
        var go = new GameObject("ground");
        go.AddComponent<MeshCollider>().SetMesh(vertices, indices.ToArray());
    }

    private static Vehicle Build(TestEngine t, Vector3 at, Quaternion rotation, int wheelsPerSide = 2, float drag = 0f)
    {
        var go = new GameObject("vehicle");
        go.Transform.SetPositionAndRotation(at, rotation);
        go.AddComponent<BoxCollider>().size = new Vector3(2f, 0.5f, 4f);
        var rb = go.AddComponent<Rigidbody>();
        rb.mass = 1000f;
        rb.drag = drag;
        var wheels = new List<WheelCollider>();
        for (var side = -1; side <= 1; side += 2)
            for (var i = 0; i < wheelsPerSide; i++)
            {
                var w = new GameObject($"wheel {side} {i}", go.Transform);
                // Spreads the wheels evenly from -1.5 to 1.5 m: four per side stand at -1.5, -0.5,
                // 0.5 and 1.5. A single wheel is handled apart because 0 / 0 would place it at
                // NaN.
                var z = wheelsPerSide == 1 ? 0f : -1.5f + 3f * i / (wheelsPerSide - 1);
                w.Transform.LocalPosition = new Vector3(side * 1f, 0f, z);
                var wc = w.AddComponent<WheelCollider>();
                wc.radius = 0.35f;
                wheels.Add(wc);
            }
        return new Vehicle { t = t, body = rb, wheels = wheels };
    }

    /// <summary>
    /// The engine is current only until this returns; callers go on stepping through the returned
    /// engine.
    /// </summary>
    private static (TestEngine, Vehicle) FlatScene(int wheelsPerSide = 2, float drag = 0f)
    {
        var t = new TestEngine();
        using var _ = t.Engine.MakeCurrent();
        GridGround();
        var v = Build(t, new Vector3(0, 0.5f, 0), Quaternion.Identity, wheelsPerSide, drag);
        t.StepSeconds(1.5f);
        return (t, v);
    }

    [Fact]
    public void Parked_vehicle_sits_still_on_grid_ground()
    {
        var (t, v) = FlatScene();
        Assert.All(v.wheels, w => Assert.True(w.isGrounded, $"{w.Name} is not grounded"));
        var start = v.body.position;
        t.StepSeconds(5f);
        var drift = v.body.position - start;
        Assert.True(new Vector2(drift.X, drift.Z).Length() < 0.005f, $"drifted {drift}");
        Assert.InRange(v.body.position.Y, 0.35f, 0.5f);
        Assert.True(v.wheels[0].GetGroundHit(out var hit));
        Assert.Equal("ground", hit.collider.GameObject.Name);
        // Each of four wheels should carry a quarter of the weight, 1000 · 9.81 / 4 ≈ 2450 N, give
        // or take 20%.
        Assert.InRange(hit.force, 1000f * 9.81f / 4f * 0.8f, 1000f * 9.81f / 4f * 1.2f);
        v.wheels[0].GetWorldPose(out var pos, out _);
        Assert.Equal(0.35f, pos.Y, 1);
    }

    [Fact]
    public void Motor_torque_accelerates_and_drag_sets_the_top_speed()
    {
        var (t, v) = FlatScene(drag: 1f);
        foreach (var w in v.wheels) w.motorTorque = 300f;
        t.StepSeconds(2f);
        var early = v.ForwardSpeed;
        Assert.True(early > 2.5f, $"speed after 2 s: {early}");
        Assert.True(v.wheels[0].rpm > 0f);
        t.StepSeconds(6f);
        // Terminal speed where the wheels' push equals the drag: 4 · 300 N·m / 0.35 m / (1000 kg · 1 /s).
        var top = 4f * 300f / 0.35f / (1000f * 1f);
        Assert.InRange(v.ForwardSpeed, top * 0.9f, top * 1.02f);
        var before = v.ForwardSpeed;
        t.StepSeconds(2f);
        Assert.True(MathF.Abs(v.ForwardSpeed - before) < 0.05f, "still accelerating at the top speed");
        Assert.True(MathF.Abs(v.body.position.X) < 0.2f, $"wandered sideways to x = {v.body.position.X}");
    }

    [Fact]
    public void Brakes_bring_it_to_rest_and_hold_it()
    {
        var (t, v) = FlatScene();
        foreach (var w in v.wheels) w.motorTorque = 400f;
        t.StepSeconds(3f);
        Assert.True(v.ForwardSpeed > 4f);
        // The motor torque is cleared too, otherwise the brakes would be working against the
        // drive.
        foreach (var w in v.wheels) { w.motorTorque = 0f; w.brakeTorque = 2000f; }
        t.StepSeconds(3f);
        Assert.True(v.body.velocity.Length() < 0.02f, $"still moving at {v.body.velocity}");
        // Comparing positions over two more seconds also catches a slow creep that the speed limit
        // above would let through.
        var at = v.body.position;
        t.StepSeconds(2f);
        Assert.True(Vector3.Distance(at, v.body.position) < 0.005f);
        Assert.Equal(0f, v.wheels[0].rpm, 1);
    }

    [Fact]
    public void Steering_drives_a_circle_to_the_right()
    {
        var (t, v) = FlatScene();
        foreach (var w in v.wheels)
        {
            if (w.Transform.LocalPosition.Z > 0f) w.steerAngle = 20f;
            else w.motorTorque = 150f;
        }
        var start = v.body.position;
        var maxFromStart = 0f;
        var yaw = 0f;
        var lastYaw = v.Yaw;
        for (var i = 0; i < 60 * 25; i++)
        {
            t.Step();
            var y = v.Yaw;
            var d = y - lastYaw;
            // Undoes the wrap at ±π: going from 3.1 to -3.1 gives -6.2, which becomes about +0.08
            // rad. This holds as long as one step turns less than π.
            if (d > MathF.PI) d -= MathF.Tau;
            if (d < -MathF.PI) d += MathF.Tau;
            yaw += d;
            lastYaw = y;
            maxFromStart = MathF.Max(maxFromStart, Vector3.Distance(start, v.body.position));
        }
        Assert.True(yaw > MathF.Tau, $"turned only {yaw} rad");
        // A bicycle model puts the circle's radius near 3 m / tan 20° ≈ 8 m: the path stays within its diameter.
        Assert.InRange(maxFromStart, 10f, 26f);
    }

    [Fact]
    public void Climbs_a_15_degree_slope()
    {
        var t = new TestEngine();
        using var _ = t.Engine.MakeCurrent();
        // A negative angle about X lifts +Z, so the vehicle's forward direction points uphill.
        var slope = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -15f * MathF.PI / 180f);
        var ramp = PhysicsQueryTests.Box("ramp", Vector3.Zero, new Vector3(20f, 1f, 80f));
        ramp.Transform.Rotation = slope;
        var up = Vector3.Transform(Vector3.UnitY, slope);
        // The ramp's top lies 0.5 m from its centre along this normal, so the body starts 0.5 m
        // above the surface, as on flat ground.
        var v = Build(t, up * 1.0f, slope);
        t.StepSeconds(1f);
        // Four wheels push with 4 · 600 / 0.35 ≈ 6860 N, against about 2540 N of weight along a
        // 15° slope.
        foreach (var w in v.wheels) w.motorTorque = 600f;
        var start = v.body.position;
        t.StepSeconds(4f);
        var moved = v.body.position - start;
        Assert.True(moved.Y > 1.5f, $"climbed only {moved}");
        Assert.True(v.ForwardSpeed > 1f);
        Assert.All(v.wheels, w => Assert.True(w.isGrounded));
    }

    [Fact]
    public void Skid_steer_with_eight_wheels_turns_on_the_spot()
    {
        var (t, v) = FlatScene(wheelsPerSide: 4);
        foreach (var w in v.wheels)
        {
            // Tracks slide sideways more easily than tyres; at equal grip a long track base cannot turn at all.
            var side = w.sidewaysFriction;
            side.stiffness = 0.5f;
            w.sidewaysFriction = side;
            // Equal and opposite torques on the two sides cancel as a forward push and leave only
            // a turning moment, which is why the centre is expected to stay within 0.3 m.
            w.motorTorque = w.Transform.LocalPosition.X < 0f ? 400f : -400f;
        }
        var start = v.body.position;
        t.StepSeconds(1.5f);
        var yaw = v.Yaw;
        // Left track forward, right track back: a right turn (positive yaw), read before it wraps past π.
        Assert.True(yaw > 0.5f, $"turned {yaw} rad");
        var moved = v.body.position - start;
        Assert.True(new Vector2(moved.X, moved.Z).Length() < 0.3f, $"centre wandered {moved}");
    }
}
