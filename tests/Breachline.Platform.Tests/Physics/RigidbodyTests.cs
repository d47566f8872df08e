using System.Numerics;
using Breachline.Platform.Objects;
using Breachline.Platform.Physics;
using Xunit;

namespace Breachline.Platform.Tests.Physics;

public sealed class RigidbodyTests
{
    private sealed class ContactLog : Component, IContactListener, ITriggerListener
    {
        public readonly List<(string what, Contact contact, int step)> contacts = new();
        public readonly List<(string what, string other)> triggers = new();

        public void OnContactBegin(in Contact contact) => contacts.Add(("begin", contact, Engine.PhysicsWorld().StepCount));
        public void OnContactStay(in Contact contact) => contacts.Add(("stay", contact, Engine.PhysicsWorld().StepCount));
        public void OnContactEnd(in Contact contact) => contacts.Add(("end", contact, Engine.PhysicsWorld().StepCount));
        public void OnTriggerEnter(Collider other) => triggers.Add(("enter", other.GameObject.Name));
        public void OnTriggerStay(Collider other) { }
        public void OnTriggerExit(Collider other) => triggers.Add(("exit", other.GameObject.Name));
    }

    private static Rigidbody Ball(string name, Vector3 at, float radius = 0.5f, float mass = 1f)
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        go.AddComponent<SphereCollider>().radius = radius;
        var rb = go.AddComponent<Rigidbody>();
        rb.mass = mass;
        rb.angularDrag = 0f;
        return rb;
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(5f)]
    public void Dropped_ball_begins_contact_once_at_the_fall_speed(float height)
    {
        var t = new TestEngine();
        using var _ = t.Engine.MakeCurrent();
        var ground = PhysicsQueryTests.Box("ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var log = ground.GameObject.AddComponent<ContactLog>();
        var ball = Ball("ball", new Vector3(0, 0.5f + height, 0));
        var ballLog = ball.GameObject.AddComponent<ContactLog>();
        t.StepSeconds(MathF.Sqrt(2f * height / 9.81f) + 0.5f);

        var begins = ballLog.contacts.Where(c => c.what == "begin").ToList();
        Assert.Single(begins);
        var expected = MathF.Sqrt(2f * 9.81f * height);
        Assert.InRange(begins[0].contact.relativeSpeed, expected * 0.93f, expected * 1.07f);
        Assert.Equal("ground", begins[0].contact.otherGameObject.Name);
        Assert.True(begins[0].contact.normal.Y > 0.99f, $"normal {begins[0].contact.normal} should point from the ground to the ball");
        Assert.True(begins[0].contact.relativeVelocity.Y < 0f);
        Assert.Single(log.contacts, c => c.what == "begin");
        Assert.True(log.contacts[0].contact.normal.Y < -0.99f);
        Assert.Equal("Untagged", log.contacts[0].contact.otherTag);
        Assert.DoesNotContain(ballLog.contacts, c => c.what == "end");
        Assert.InRange(ball.position.Y, 0.45f, 0.52f);

        // At rest it falls asleep (no end call for that) and a push wakes it.
        t.StepSeconds(3f);
        Assert.True(ball.IsSleeping);
        Assert.DoesNotContain(ballLog.contacts, c => c.what == "end");
        ball.AddForce(Vector3.UnitX, ForceMode.VelocityChange);
        t.StepSeconds(0.1f);
        Assert.False(ball.IsSleeping);
        Assert.True(ball.velocity.X > 0.5f);
    }

    /// <summary>A body switched off and on (a pooled enemy, a wall's piece) takes back the shapes it had,
    /// offsets and all, so it lands as before; a resized collider gets new ones.</summary>
    [Fact]
    public void A_body_back_in_the_world_reuses_its_shapes_and_still_rests_where_it_should()
    {
        var t = new TestEngine();
        using var _ = t.Engine.MakeCurrent();
        PhysicsQueryTests.Box("ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var go = new GameObject("block");
        go.Transform.Position = new Vector3(0f, 2f, 0f);
        // Off-centre, so the body's centre of mass moves every shape when they are put on.
        var low = go.AddComponent<BoxCollider>();
        low.center = new Vector3(0f, -0.25f, 0f);
        low.size = new Vector3(1f, 0.5f, 1f);
        var high = go.AddComponent<SphereCollider>();
        high.center = new Vector3(0f, 0.3f, 0f);
        high.radius = 0.2f;
        var rb = go.AddComponent<Rigidbody>();
        t.StepSeconds(2f);
        var restY = rb.position.Y;
        Assert.InRange(restY, 0.45f, 0.55f);
        var shapes = new[] { low.shapes[0], high.shapes[0] };

        for (var round = 0; round < 2; round++)
        {
            go.SetActive(false);
            t.Step();
            go.Transform.Position = new Vector3(0f, 2f, 0f);
            go.SetActive(true);
            t.StepSeconds(2f);
            Assert.Same(shapes[0], low.shapes[0]);
            Assert.Same(shapes[1], high.shapes[0]);
            Assert.InRange(rb.position.Y, restY - 0.01f, restY + 0.01f);
        }

        low.size = new Vector3(1f, 1f, 1f);
        t.Step();
        Assert.NotSame(shapes[0], low.shapes[0]);
        Assert.Same(shapes[1], high.shapes[0]);
    }

    [Fact]
    public void Fast_shell_begins_contact_only_when_it_reaches_the_wall()
    {
        var t = new TestEngine();
        using var _ = t.Engine.MakeCurrent();
        PhysicsQueryTests.Box("wall", new Vector3(0, 0, 30), new Vector3(10, 10, 0.2f));
        var shell = Ball("shell", Vector3.Zero, 0.1f);
        shell.useGravity = false;
        shell.continuousCollision = true;
        shell.velocity = new Vector3(0, 0, 300);
        var log = shell.GameObject.AddComponent<ContactLog>();
        for (var i = 0; i < 20 && log.contacts.Count == 0; i++)
        {
            var before = shell.position.Z;
            t.Step();
            if (log.contacts.Count > 0)
                Assert.True(shell.position.Z > 29.5f, $"contact began with the shell at z = {shell.position.Z} (was {before})");
        }
        Assert.True(log.contacts.Count > 0, $"no contact; shell at {shell.position}, v = {shell.velocity} {string.Join("|", t.Lines)}");
        Assert.InRange(log.contacts[0].contact.relativeSpeed, 250f, 320f);
    }

    public static TheoryData<string, float, ForceMode?, float, float, bool> SweptLaunches => new()
    {
        // A resting swept body does not sweep; the step it is launched in must, or it is past the wall at once.
        { "shell set moving after resting", 0.1f, null, 300f, 3f, false },
        { "shell pushed by a velocity change after resting", 0.1f, ForceMode.VelocityChange, 300f, 3f, false },
        { "shell pushed by an impulse after resting", 0.1f, ForceMode.Impulse, 300f, 3f, false },
        // A pellet 2 cm across moves 2.5 cm a step: less than the sweep allowance, more than its own size,
        // and its positions fall either side of a 1 mm foil.
        { "pellet slower than the allowance", 0.01f, null, 1.5f, 0.2375f, false },
        // Sweeping only where the path reaches something fixed: the wall is reached within the launch step
        // or far beyond it, and both must stop the body.
        { "shell sweeping only near fixed colliders, wall in the first step's reach", 0.1f, null, 300f, 3f, true },
        { "shell sweeping only near fixed colliders, wall a second away", 0.1f, null, 300f, 250f, true },
        { "pellet sweeping only near fixed colliders", 0.01f, null, 1.5f, 0.2375f, true },
    };

    [Theory]
    [MemberData(nameof(SweptLaunches))]
    public void A_swept_body_stops_at_a_thin_wall_from_the_step_it_is_launched(string name, float radius, ForceMode? push, float speed, float wallZ, bool fixedOnly)
    {
        var t = new TestEngine();
        using var _ = t.Engine.MakeCurrent();
        PhysicsQueryTests.Box("wall", new Vector3(0, 0, wallZ), new Vector3(4, 4, 0.001f));
        var body = Ball("body", Vector3.Zero, radius);
        body.useGravity = false;
        body.continuousCollision = true;
        body.sweepFixedOnly = fixedOnly;
        t.Step(30);
        Assert.True(body.IsSleeping || body.velocity == Vector3.Zero, $"{name}: the body should rest before the launch");
        if (push == null) body.velocity = new Vector3(0, 0, speed);
        else body.AddForce(new Vector3(0, 0, speed * (push == ForceMode.Impulse ? body.mass : 1f)), push.Value);
        for (var i = 0; i < 30 + (int)(wallZ / speed / TestEngine.Dt); i++)
        {
            t.Step();
            Assert.True(body.position.Z < wallZ, $"{name}: the body passed the wall, at z = {body.position.Z} after {i + 1} frames");
        }
        Assert.True(body.velocity.Z < 0.1f * speed, $"{name}: still moving at {body.velocity} at z = {body.position.Z}");
        Assert.True(body.position.Z > wallZ - 0.5f, $"{name}: stopped at z = {body.position.Z}, short of the wall");
    }

    public static TheoryData<string, bool, bool, bool, bool> PelletPairs => new()
    {
        // first and second sweep only against fixed colliders, a floor in reach, they meet
        { "two ordinary swept bodies", false, false, true, true },
        { "an ordinary swept body and one sweeping only against fixed colliders", false, true, true, true },
        { "two bodies sweeping only against fixed colliders, a floor just below", true, true, true, false },
        { "two bodies sweeping only against fixed colliders, in the open", true, true, false, false },
    };

    /// <summary>Two pellets fly head on at 300 m/s between them, 5 m a step: only a sweep makes them meet.
    /// With a floor a centimetre under their path, both sweep (against the floor), which is what shows
    /// that they are still left out of each other's sweeps.</summary>
    [Theory]
    [MemberData(nameof(PelletPairs))]
    public void Bodies_that_sweep_only_against_fixed_colliders_are_not_swept_against_each_other(string name, bool firstFixedOnly, bool secondFixedOnly, bool floor, bool meet)
    {
        var t = new TestEngine();
        using var _ = t.Engine.MakeCurrent();
        if (floor) PhysicsQueryTests.Box("floor", new Vector3(0, -0.5f, 10f), new Vector3(4, 1, 40));
        var first = Ball("first", new Vector3(0, 0.06f, 0), 0.05f);
        var second = Ball("second", new Vector3(0, 0.06f, 20f), 0.05f);
        foreach (var (rb, fixedOnly) in new[] { (first, firstFixedOnly), (second, secondFixedOnly) })
        {
            rb.useGravity = false;
            rb.continuousCollision = true;
            rb.sweepFixedOnly = fixedOnly;
        }
        t.Step();
        first.velocity = new Vector3(0, 0, 150f);
        second.velocity = new Vector3(0, 0, -150f);
        t.Step(10);
        Assert.True(meet == first.position.Z < second.position.Z, $"{name}: first at z = {first.position.Z}, second at z = {second.position.Z}");
        Assert.True(SweepPhase.Known, "the engine no longer tells its sweeps from its contacts");
    }

    /// <summary>Each body and wall has room for its first few contacts from the moment it is made, so a
    /// ball meeting a wall nothing has touched yet allocates nothing once the world has seen a contact.</summary>
    [Fact]
    public void A_first_contact_with_an_untouched_wall_allocates_nothing()
    {
        var t = new TestEngine();
        using var _ = t.Engine.MakeCurrent();
        PhysicsQueryTests.Box("first wall", new Vector3(-10f, 0f, 3f), new Vector3(4f, 4f, 0.2f));
        PhysicsQueryTests.Box("second wall", new Vector3(10f, 0f, 3f), new Vector3(4f, 4f, 0.2f));
        var balls = new[] { Ball("first", new Vector3(-10f, 0f, 0f), 0.2f), Ball("second", new Vector3(10f, 0f, 0f), 0.2f) };
        foreach (var b in balls) b.useGravity = false;
        t.Step(2);
        balls[0].velocity = new Vector3(0f, 0f, 20f);
        t.Step(30);
        balls[1].velocity = new Vector3(0f, 0f, 20f);
        var before = GC.GetAllocatedBytesForCurrentThread();
        t.Step(30);
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(balls[1].position.Z < 3f && balls[1].velocity.Z < 10f, $"the second ball did not meet its wall: z = {balls[1].position.Z}");
        Assert.Equal(0, bytes);
    }

    /// <summary>Props and pieces switched off and on again (a wall's pieces put away, a prop brought back):
    /// once they have been back in play, coming back again allocates nothing, contacts with the ground and
    /// each other included.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Colliders_switched_back_on_allocate_nothing(bool withBodies)
    {
        var t = new TestEngine();
        using var _ = t.Engine.MakeCurrent();
        PhysicsQueryTests.Box("ground", new Vector3(0f, -0.5f, 0f), new Vector3(40f, 1f, 40f));
        var level = new GameObject("Level");
        var pieces = new GameObject("Pieces");
        pieces.Transform.SetParent(level.Transform, false);
        for (var i = 0; i < 6; i++)
        {
            var piece = new GameObject("piece " + i);
            piece.Transform.SetParent(pieces.Transform, false);
            piece.Transform.Position = new Vector3(i * 0.5f - 1.25f, 1f + (i % 2) * 0.6f, 0f);
            piece.AddComponent<BoxCollider>().size = new Vector3(0.45f, 0.55f, 0.3f);
            if (withBodies) piece.AddComponent<Rigidbody>();
        }
        t.Step();
        pieces.SetActive(false);
        t.Step();
        t.Engine.PhysicsWorld().ReserveForLevel(level);
        long bytes = 0;
        for (var round = 0; round < 8; round++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            pieces.SetActive(true);
            t.Step(30);
            pieces.SetActive(false);
            t.Step(2);
            // The first returns size what stays sized (the engine's first joins of these bodies among them,
            // and its own per-thread search lists, which a test thread may have left small): every later
            // return must find it all.
            if (round > 4) bytes += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void Torque_and_angular_velocity_turn_the_way_yaw_does()
    {
        var t = new TestEngine();
        using var _ = t.Engine.MakeCurrent();
        var rb = Ball("spinner", Vector3.Zero);
        rb.useGravity = false;
        rb.AddTorque(new Vector3(0, 1, 0), ForceMode.VelocityChange);
        t.Step(10);
        Assert.True(rb.angularVelocity.Y > 0.99f);
        var forward = Vector3.Transform(Vector3.UnitZ, rb.rotation);
        Assert.True(forward.X > 0.05f, $"forward {forward} should have turned towards +x");
        // A forward push on the body's left side (−x) turns it right, the same positive yaw: τ = r × F in our space.
        var rb2 = Ball("pushed", new Vector3(5, 0, 0));
        rb2.useGravity = false;
        rb2.AddForceAtPosition(new Vector3(0, 0, 1), new Vector3(5 - 0.5f, 0, 0), ForceMode.Impulse);
        t.Step(3);
        Assert.True(rb2.angularVelocity.Y > 0f, $"ω = {rb2.angularVelocity}");
        Assert.True(rb2.velocity.Z > 0f);
        var expected = rb2.velocity + Vector3.Cross(rb2.angularVelocity, new Vector3(0, 0, 0.5f));
        Assert.True(Vector3.Distance(expected, rb2.GetPointVelocity(rb2.worldCenterOfMass + new Vector3(0, 0, 0.5f))) < 1e-5f);
    }

    [Fact]
    public void Centre_of_mass_moves_without_moving_the_object_and_changes_how_a_push_turns_it()
    {
        var t = new TestEngine();
        using var _ = t.Engine.MakeCurrent();
        var go = new GameObject("plank");
        go.Transform.Position = new Vector3(0, 5, 0);
        go.AddComponent<BoxCollider>().size = new Vector3(4, 0.2f, 1);
        var rb = go.AddComponent<Rigidbody>();
        rb.useGravity = false;
        t.Step(2);
        Assert.Equal(Vector3.Zero, rb.centerOfMass);
        rb.centerOfMass = new Vector3(1.5f, 0, 0);
        Assert.Equal(new Vector3(0, 5, 0), rb.position);
        Assert.Equal(new Vector3(1.5f, 5, 0), rb.worldCenterOfMass);
        // A push through the new centre moves it without turning it.
        rb.AddForceAtPosition(new Vector3(0, 0, 1), new Vector3(1.5f, 5, 0), ForceMode.Impulse);
        t.Step(3);
        Assert.True(rb.angularVelocity.Length() < 1e-5f, $"ω = {rb.angularVelocity}");
        Assert.True(Vector3.Distance(new Vector3(0, 5, 0), go.Transform.Position) < 0.1f);
        Assert.Equal(new Vector3(1.5f, 0, 0), rb.centerOfMass);
    }

    [Theory]
    [InlineData(ForceMode.Force, 10f, 10f * 0.02f / 2f)]
    [InlineData(ForceMode.Acceleration, 10f, 10f * 0.02f)]
    [InlineData(ForceMode.Impulse, 10f, 10f / 2f)]
    [InlineData(ForceMode.VelocityChange, 10f, 10f)]
    public void Forces_act_in_the_step_they_are_added_in(ForceMode mode, float amount, float expectedSpeed)
    {
        var t = new TestEngine();
        using var _ = t.Engine.MakeCurrent();
        var rb = Ball("b", Vector3.Zero, mass: 2f);
        rb.useGravity = false;
        rb.AddForce(new Vector3(amount, 0, 0), mode);
        t.Step(2);
        Assert.Equal(1, t.Engine.PhysicsWorld().StepCount);
        Assert.Equal(expectedSpeed, rb.velocity.X, 4);
    }

    [Fact]
    public void Explosion_falls_off_linearly_to_the_radius_and_lifts_with_the_upwards_modifier()
    {
        var t = new TestEngine();
        using var _ = t.Engine.MakeCurrent();
        var near = Ball("near", new Vector3(2.5f, 0, 0));
        var mid = Ball("mid", new Vector3(0, 0, 5.5f));
        var far = Ball("far", new Vector3(-10.5f, 0, 0));
        foreach (var b in new[] { near, mid, far }) b.useGravity = false;
        t.Step(2);
        // Closest points are 2, 5 and 10 m from the blast: 80 %, 50 % and nothing of 10 N·s.
        foreach (var b in new[] { near, mid, far }) b.AddExplosionForce(10f, Vector3.Zero, 10f, 0f, ForceMode.Impulse);
        t.Step(2);
        Assert.Equal(8f, near.velocity.X, 2);
        Assert.Equal(0f, near.velocity.Y, 3);
        Assert.Equal(5f, mid.velocity.Z, 2);
        Assert.Equal(Vector3.Zero, far.velocity);
        Assert.Equal(Vector3.Zero, near.angularVelocity);

        // Lowering the centre by 2 m tilts the push upwards; the magnitude still uses the true distance.
        var lifted = Ball("lifted", new Vector3(20.5f, 0, 0));
        lifted.useGravity = false;
        t.Step(2);
        lifted.AddExplosionForce(10f, new Vector3(18, 0, 0), 10f, 2f, ForceMode.Impulse);
        t.Step(2);
        var v = lifted.velocity;
        Assert.Equal(8f, v.Length(), 2);
        Assert.True(v.Y > 0.3f * v.X, $"v = {v}");
    }

    [Fact]
    public void Trigger_reports_enter_and_exit_and_never_pushes()
    {
        var t = new TestEngine();
        using var _ = t.Engine.MakeCurrent();
        var zone = PhysicsQueryTests.Box("zone", new Vector3(0, 0, 5), new Vector3(2, 2, 2));
        zone.isTrigger = true;
        var zoneLog = zone.GameObject.AddComponent<ContactLog>();
        var ball = Ball("ball", Vector3.Zero, 0.25f);
        ball.useGravity = false;
        ball.velocity = new Vector3(0, 0, 5);
        var ballLog = ball.GameObject.AddComponent<ContactLog>();
        t.StepSeconds(2.2f);
        Assert.Equal([("enter", "ball"), ("exit", "ball")], zoneLog.triggers);
        Assert.Equal([("enter", "zone"), ("exit", "zone")], ballLog.triggers);
        Assert.Equal(5f, ball.velocity.Z, 3);
        Assert.Empty(ballLog.contacts);
    }

    [Fact]
    public void Kinematic_body_pushes_and_going_kinematic_stops_a_body()
    {
        var t = new TestEngine();
        using var _ = t.Engine.MakeCurrent();
        var pusher = Ball("pusher", new Vector3(0, 0.5f, 0));
        pusher.isKinematic = true;
        PhysicsQueryTests.Box("ground", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        var box = PhysicsQueryTests.Box("crate", new Vector3(0, 0.5f, 1.5f), Vector3.One).GameObject.AddComponent<Rigidbody>();
        for (var i = 0; i < 60; i++)
        {
            pusher.MovePosition(new Vector3(0, 0.5f, i * 0.05f));
            t.Step();
        }
        Assert.True(box.position.Z > 2f, $"crate at {box.position}");
        box.velocity = new Vector3(3, 0, 0);
        box.isKinematic = true;
        Assert.Equal(Vector3.Zero, box.velocity);
        var at = box.position;
        t.Step(10);
        Assert.Equal(at, box.position);
    }

    /// <summary>A body moved through its transform between physics steps (an agent walking a kinematic
    /// enemy, at a frame rate above the physics rate) keeps the move instead of snapping back.</summary>
    [Theory]
    [InlineData(true, 144f)]
    [InlineData(false, 144f)]
    [InlineData(true, 30f)]
    public void A_body_moved_by_hand_between_steps_keeps_each_move(bool kinematic, float hz)
    {
        var t = new TestEngine();
        using var _ = t.Engine.MakeCurrent();
        var ball = Ball("walker", new Vector3(0, 5f, 0));
        ball.isKinematic = kinematic;
        ball.useGravity = false;
        for (var i = 1; i <= 40; i++)
        {
            ball.Transform.Position = new Vector3(0, 5f, i * 0.1f);
            t.Engine.Step(1f / hz);
            Assert.Equal(i * 0.1f, ball.Transform.Position.Z, 4);
        }
        t.Step(3);
        Assert.Equal(4f, ball.position.Z, 3);
    }

    /// <summary>A following body under an object walked once a frame leaves kinematic at the walking
    /// speed and turning rate, whatever the frame rate and however many frames ran since the last step.</summary>
    [Theory]
    [InlineData(60f, 18)]
    [InlineData(60f, 19)]
    [InlineData(60f, 20)]
    [InlineData(30f, 20)]
    [InlineData(30f, 21)]
    [InlineData(144f, 50)]
    [InlineData(144f, 53)]
    public void A_following_body_is_freed_at_the_speed_its_object_moved(float hz, int frames)
    {
        var t = new TestEngine();
        using var _ = t.Engine.MakeCurrent();
        var walker = new GameObject("walker");
        var ball = Ball("bone", Vector3.Zero);
        ball.Transform.SetParent(walker.Transform, false);
        ball.Transform.LocalPosition = new Vector3(0f, 1f, 0.5f);
        ball.useGravity = false;
        ball.isKinematic = true;
        ball.followTransform = true;
        var velocity = new Vector3(3f, 0f, 1.5f);
        const float turnRate = 2f;
        var frame = 1f / hz;
        for (var i = 0; i < frames; i++)
        {
            walker.Transform.Position += velocity * frame;
            walker.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, turnRate * frame) * walker.Transform.Rotation;
            t.Engine.Step(frame);
        }
        ball.isKinematic = false;
        var world = t.Engine.PhysicsWorld();
        var steps = world.StepCount;
        while (world.StepCount == steps) t.Engine.Step(frame);

        // The bone's own speed: the walk plus the turn carrying it round the walker's origin.
        var expected = velocity + Vector3.Cross(new Vector3(0f, turnRate, 0f), ball.position - walker.Transform.Position);
        Assert.True(Vector3.Distance(ball.velocity, expected) < 0.1f * expected.Length(), $"freed at {ball.velocity}, its object moved at {expected}");
        Assert.Equal(turnRate, ball.angularVelocity.Y, 1);
    }

    [Fact]
    public void Drag_does_not_depend_on_the_step_length()
    {
        float Run(float fixedDt)
        {
            var t = new TestEngine();
            using var _ = t.Engine.MakeCurrent();
            t.Engine.Time.fixedDeltaTime = fixedDt;
            var rb = Ball("b", Vector3.Zero);
            rb.useGravity = false;
            rb.drag = 1f;
            rb.velocity = new Vector3(10, 0, 0);
            t.StepSeconds(1f);
            // Normalise to exactly 1 s of simulated time, whatever number of steps fitted into the frames.
            return rb.velocity.X * MathF.Exp(t.Engine.PhysicsWorld().StepCount * fixedDt - 1f);
        }
        Assert.Equal(Run(1f / 50f), Run(1f / 100f), 1);
        Assert.Equal(10f / MathF.E, Run(1f / 50f), 1);
    }

    [Fact]
    public void Bad_configuration_throws_naming_the_value_and_bad_forces_are_dropped()
    {
        var t = new TestEngine();
        using var _ = t.Engine.MakeCurrent();
        var rb = Ball("b", Vector3.Zero);
        Assert.Contains("mass", Assert.Throws<ArgumentOutOfRangeException>(() => rb.mass = 0f).Message);
        Assert.Contains("mass", Assert.Throws<ArgumentOutOfRangeException>(() => rb.mass = float.NaN).Message);
        Assert.Contains("radius", Assert.Throws<ArgumentOutOfRangeException>(() => rb.GetComponent<SphereCollider>()!.radius = -1f).Message);
        var box = rb.GameObject.AddComponent<BoxCollider>();
        Assert.Contains("size", Assert.Throws<ArgumentOutOfRangeException>(() => box.size = new Vector3(1, 0, 1)).Message);
        rb.useGravity = false;
        rb.AddForce(new Vector3(float.NaN, 0, 0), ForceMode.Impulse);
        rb.AddForce(new Vector3(float.PositiveInfinity, 0, 0));
        t.Step(3);
        Assert.Equal(Vector3.Zero, rb.velocity);
        Assert.Single(t.Lines, l => l.Contains("non-finite"));
    }

    [Theory]
    [InlineData(false, 0f, PhysicsMaterialCombine.Average, 0.45f, 0.6f)] // lands and stays
    [InlineData(false, 0.9f, PhysicsMaterialCombine.Maximum, 1.2f, 5f)]  // the ball's bounce wins the pair
    [InlineData(true, 0f, PhysicsMaterialCombine.Average, -100f, -5f)]   // layers that ignore each other: falls through
    public void Layers_and_materials_decide_how_a_dropped_ball_meets_the_ground(bool ignoreLayers, float bounciness,
        PhysicsMaterialCombine combine, float minPeak, float maxPeak)
    {
        var t = new TestEngine();
        using var _ = t.Engine.MakeCurrent();
        var ground = PhysicsQueryTests.Box("ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        ground.GameObject.Layer = 9;
        if (ignoreLayers) t.Engine.PhysicsWorld().Layers.IgnoreLayerCollision(9, 10);
        var ball = Ball("ball", new Vector3(0, 3.5f, 0));
        ball.GameObject.Layer = 10;
        ball.GetComponent<SphereCollider>()!.material = new PhysicsMaterial { bounciness = bounciness, bounceCombine = combine };
        t.StepSeconds(0.9f);
        // Highest point in the second after the first landing (or the lowest point, when it falls through).
        var peak = ignoreLayers ? float.MaxValue : float.MinValue;
        for (var i = 0; i < 60; i++)
        {
            t.Step();
            peak = ignoreLayers ? MathF.Min(peak, ball.position.Y) : MathF.Max(peak, ball.position.Y);
        }
        Assert.InRange(peak, minPeak, maxPeak);
    }
}
