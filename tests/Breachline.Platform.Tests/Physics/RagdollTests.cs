using System.Numerics;
using Breachline.Platform.Animation;
using Breachline.Platform.Content;
using Breachline.Platform.Objects;
using Breachline.Platform.Physics;
using Breachline.Platform.Tests.Content;
using Xunit;

namespace Breachline.Platform.Tests.Physics;

/// <summary>The humanoid ragdoll from the game's own description, on the rig our figures are built on.</summary>
public sealed class RagdollTests
{
    private const string DescriptionId = "assets/enemies/ragdoll/humanoid";

    private sealed class Figure
    {
        public required TestEngine t;
        public required GameObject root;
        public required Rigidbody livingBody;
        public required Animator animator;
        public required Ragdoll ragdoll;
    }

    private static RagdollDescription Humanoid(TestEngine t)
    {
        var path = Path.Combine(ContentFixture.RepoContent(), "assets", "enemies", "ragdoll.json");
        var catalog = ContentCatalog.Load([new("assets/enemies/ragdoll.json", File.ReadAllText(path))], ContentFixture.Types());
        return catalog.AttachTo(t.Engine).Get<RagdollDescription>(DescriptionId);
    }

    /// <summary>A soldier-like root with its one kinematic capsule, and under it the animated figure with its ragdoll.</summary>
    private static Figure Make(TestEngine t, Vector3 at, float yaw = 0f, bool ground = true, RagdollDescription? description = null)
    {
        if (ground) PhysicsQueryTests.Box("ground", new Vector3(0f, -0.5f, 0f), new Vector3(40f, 1f, 40f));
        var root = new GameObject("Soldier");
        root.Transform.Position = at;
        root.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f);
        var capsule = root.AddComponent<CapsuleCollider>();
        capsule.radius = 0.35f;
        capsule.height = 1.8f;
        capsule.center = new Vector3(0f, 0.9f, 0f);
        var living = root.AddComponent<Rigidbody>();
        living.isKinematic = true;
        var body = t.Engine.CreateObject("Body", root.Transform);
        HumanoidRig.Build(t.Engine, body.Transform);
        // Configured while inactive, as a template's objects are, so the ragdoll is built with its description.
        body.SetActive(false);
        var animator = body.AddComponent<Animator>();
        animator.controller = HumanoidClips.SoldierController();
        var ragdoll = body.AddComponent<Ragdoll>();
        ragdoll.description = description ?? Humanoid(t);
        ragdoll.animator = animator;
        body.SetActive(true);
        return new Figure { t = t, root = root, livingBody = living, animator = animator, ragdoll = ragdoll };
    }

    private static float AngleDegrees(Quaternion a, Quaternion b) =>
        2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 0f, 1f)) * 180f / MathF.PI;

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(2f, 0f)]
    [InlineData(4f, 35f)]
    public void Living_bodies_take_the_animated_pose_at_every_step(float moveBlend, float yaw)
    {
        var t = new TestEngine();
        using var _ = t.Engine.MakeCurrent();
        var f = Make(t, new Vector3(1f, 0f, 2f), yaw);
        f.animator.SetFloat(HumanoidClips.MoveBlend, moveBlend);
        t.Step(3);
        var world = t.Engine.PhysicsWorld();
        var bodies = f.ragdoll.Bodies;
        Assert.Equal(11, bodies.Count);
        var bonePositions = new Vector3[bodies.Count];
        var boneRotations = new Quaternion[bodies.Count];
        var worstMetres = 0f;
        var worstDegrees = 0f;
        var compared = 0;
        var forward = f.root.Transform.Forward;
        for (var frame = 0; frame < 90; frame++)
        {
            for (var i = 0; i < bodies.Count; i++)
            {
                bonePositions[i] = bodies[i].Transform.Position;
                boneRotations[i] = bodies[i].Transform.Rotation;
            }
            var steps = world.StepCount;
            // The soldier walks on as its mover would move it: by its transform, between steps.
            f.root.Transform.Position += forward * (moveBlend * TestEngine.Dt);
            t.Step();
            if (world.StepCount == steps) continue;
            compared++;
            for (var i = 0; i < bodies.Count; i++)
            {
                Assert.True(bodies[i].isKinematic);
                // The step moved each body to where its bone was when the step began (the root's move included).
                var expected = bonePositions[i] + forward * (moveBlend * TestEngine.Dt);
                worstMetres = MathF.Max(worstMetres, Vector3.Distance(bodies[i].position, expected));
                worstDegrees = MathF.Max(worstDegrees, AngleDegrees(bodies[i].rotation, boneRotations[i]));
            }
        }
        Assert.True(compared > 60);
        Assert.True(worstMetres < 0.003f, $"a body was {worstMetres * 1000f:0.0} mm off its bone");
        Assert.True(worstDegrees < 0.5f, $"a body was turned {worstDegrees:0.00}° off its bone");
        Assert.False(f.ragdoll.IsLimp);
    }

    [Fact]
    public void Stopping_the_animator_frees_the_bodies_at_their_bones_speed_and_retires_the_living_body()
    {
        var t = new TestEngine();
        using var _ = t.Engine.MakeCurrent();
        var f = Make(t, Vector3.Zero);
        f.animator.SetFloat(HumanoidClips.MoveBlend, 4f);
        t.Step(30);
        var forward = f.root.Transform.Forward;
        const float speed = 3f;
        var world = t.Engine.PhysicsWorld();
        for (var i = 0; i < 20; i++)
        {
            f.root.Transform.Position += forward * (speed * TestEngine.Dt);
            t.Step();
        }
        // Stopped between steps: the next step frees the bodies, then measure once it has run.
        f.animator.Enabled = false;
        var steps = world.StepCount;
        while (world.StepCount == steps) t.Step();

        Assert.True(f.ragdoll.IsLimp);
        Assert.False(f.livingBody.Enabled);
        Assert.False(f.root.GetComponent<CapsuleCollider>()!.Enabled);
        var hips = f.ragdoll.Bodies[0];
        Assert.False(hips.isKinematic);
        var along = Vector3.Dot(hips.velocity, forward);
        Assert.InRange(along, speed * 0.8f, speed * 1.2f);
        foreach (var rb in f.ragdoll.Bodies) Assert.False(rb.isKinematic);
    }

    private static (Vector3[] positions, Quaternion[] rotations, float seconds, float lowest, float restingLowest) DropAndSettle(int seed, Vector3 push)
    {
        var t = new TestEngine(seed);
        using var _ = t.Engine.MakeCurrent();
        var f = Make(t, new Vector3(0f, 0f, 0f), 20f);
        f.animator.SetFloat(HumanoidClips.MoveBlend, 2f);
        t.Step(40);
        f.animator.Enabled = false;
        t.Step(2);
        foreach (var rb in f.ragdoll.Bodies) rb.AddForce(push, ForceMode.VelocityChange);
        var bodies = f.ragdoll.Bodies;
        var lowest = float.PositiveInfinity;
        var seconds = 0f;
        while (seconds < 12f && !bodies.All(b => b.IsSleeping))
        {
            t.Step();
            seconds += TestEngine.Dt;
            foreach (var b in bodies) lowest = MathF.Min(lowest, LowestPoint(b));
        }
        return (bodies.Select(b => b.position).ToArray(), bodies.Select(b => b.rotation).ToArray(), bodies.All(b => b.IsSleeping) ? seconds : float.NaN, lowest,
            bodies.Min(LowestPoint));
    }

    private static float LowestPoint(Rigidbody rb)
    {
        var vertices = new List<Vector3>();
        var indices = new List<int>();
        var colliders = new List<Collider>();
        rb.GameObject.GetComponents(colliders);
        foreach (var c in colliders) c.AppendWorldTriangles(vertices, indices);
        return vertices.Min(v => v.Y);
    }

    public static TheoryData<string, Vector3> Pushes => new()
    {
        { "crumples where it stood", Vector3.Zero },
        { "thrown back", new Vector3(0f, 2f, -4f) },
        { "thrown sideways", new Vector3(5f, 3f, 0f) },
    };

    [Theory]
    [MemberData(nameof(Pushes))]
    public void A_limp_body_comes_to_rest_on_the_ground_and_sleeps(string name, Vector3 push)
    {
        var (positions, _, seconds, lowest, restingLowest) = DropAndSettle(1, push);
        Assert.False(float.IsNaN(seconds), $"{name}: still awake after 12 s");
        // Resting contacts sink up to a centimetre by design; a hard landing dips a few more for a step
        // or two. A part through the floor would be far lower.
        Assert.True(restingLowest > -0.02f, $"{name}: a part rests {-restingLowest * 100f:0.0} cm under the ground");
        Assert.True(lowest > -0.05f, $"{name}: a part dipped to {lowest:0.000} m on landing");
        Assert.True(positions[0].Y < 0.4f, $"{name}: the hips rest at {positions[0].Y:0.00} m, not on the ground");
    }

    /// <summary>A death in a level that has seen one: the engine's pools are warm, and the new figure's own
    /// bookkeeping was sized when it was made, so nothing its fall does allocates.</summary>
    [Fact]
    public void A_fall_in_a_world_that_has_seen_one_allocates_nothing()
    {
        var t = new TestEngine();
        using var _ = t.Engine.MakeCurrent();
        var d = Humanoid(t);
        var first = Make(t, new Vector3(-4f, 0f, 0f), 20f, description: d);
        var again = Make(t, new Vector3(0f, 0f, 6f), 20f, ground: false, description: d);
        var second = Make(t, new Vector3(4f, 0f, 0f), 20f, ground: false, description: d);
        t.Step(10);
        // Two falls first: besides the world's pools, the engine keeps search lists per thread, and a test
        // thread may come to this one with them in any state.
        foreach (var earlier in (ReadOnlySpan<Figure>)[first, again])
        {
            earlier.animator.Enabled = false;
            for (var i = 0; i < 720 && !earlier.ragdoll.Bodies.All(b => b.IsSleeping); i++) t.Step();
            Assert.True(earlier.ragdoll.Bodies.All(b => b.IsSleeping), "an earlier figure never came to rest");
            // Gone, as a body is once its colliders are switched off: what it held goes back to the engine's pools.
            EngineObject.Destroy(earlier.root);
            t.Step();
        }
        second.animator.Enabled = false;
        // The step that frees the bodies sets up their sweeps and bookkeeping once, as the death does.
        t.Step(2);
        var before = GC.GetAllocatedBytesForCurrentThread();
        t.Step(240);
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(second.ragdoll.Bodies[0].position.Y < 0.4f, "the second figure did not fall");
        Assert.True(EngineBookkeeping.Known, "the physics engine no longer has the bookkeeping sized by name");
        Assert.Equal(0, bytes);
    }

    /// <summary>A crowd falling into one heap: the engine pours the figures' islands into each other, and
    /// with the level sized for its figures the heap's island finds room made ahead each time it grows,
    /// even where the engine keeps no set large enough from an earlier heap.</summary>
    [Theory]
    [InlineData(6)]
    [InlineData(12)]
    [InlineData(20)]
    public void A_crowd_falling_into_a_heap_in_a_world_sized_for_it_allocates_nothing(int figures)
    {
        var t = new TestEngine();
        using var _ = t.Engine.MakeCurrent();
        var d = Humanoid(t);
        PhysicsQueryTests.Box("ground", new Vector3(0f, -0.5f, 0f), new Vector3(40f, 1f, 40f));
        // A first, smaller heap warms the engine's pools, as a level's earlier fights do.
        var first = Crowd(t, d, 2);
        Fall(t, first);
        t.Step(60);
        EngineObject.Destroy(first.root);
        t.Step();
        var crowd = Crowd(t, d, figures);
        t.Engine.PhysicsWorld().ReserveForLevel(crowd.root);
        var (bytes, topHeap) = Fall(t, crowd);
        Assert.True(t.Engine.PhysicsWorld().Islands.Known, "the physics engine's islands can no longer be reached by name");
        Assert.True(topHeap > 2 * IslandRoom.BodiesPerIsland, $"the figures never heaped: at most {topHeap} bodies in one island");
        Assert.Equal(0, bytes);
    }

    private static (GameObject root, List<Figure> figures) Crowd(TestEngine t, RagdollDescription d, int count)
    {
        var root = new GameObject("Crowd");
        var figures = new List<Figure>();
        for (var i = 0; i < count; i++)
        {
            // Two ranks close enough for falling bodies to land on each other.
            var f = Make(t, new Vector3((i % 6) * 0.7f - 2f, 0f, (i / 6) * 0.8f), i * 37f, ground: false, description: d);
            f.root.Transform.SetParent(root.Transform, true);
            figures.Add(f);
        }
        t.Step(10);
        return (root, figures);
    }

    // All go limp at once; the bytes are those of the steps after the one that frees them.
    private static (long bytes, int topHeap) Fall(TestEngine t, (GameObject root, List<Figure> figures) crowd)
    {
        foreach (var f in crowd.figures) f.animator.Enabled = false;
        t.Step(2);
        var topHeap = 0;
        long bytes = 0;
        for (var i = 0; i < 200; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            t.Step();
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            foreach (var f in crowd.figures) topHeap = Math.Max(topHeap, f.ragdoll.Bodies[0].body!.Island.Bodies.Count);
        }
        return (bytes, topHeap);
    }

    public static TheoryData<int, float, float, int, Vector3> RockingFalls => new()
    {
        // seed, yaw, run blend, frames run before the death, push: falls that once ended with an arm
        // propped on its limit or the body rocking on its back, still awake after 12 s.
        { 9, 296f, 4f, 28, Vector3.Zero },
        { 30, 353f, 4f, 49, new Vector3(0f, 2f, -4f) },
        { 45, 188f, 4f, 64, Vector3.Zero },
    };

    [Theory]
    [MemberData(nameof(RockingFalls))]
    public void A_fall_that_ends_propped_or_rocking_still_comes_to_sleep(int seed, float yaw, float blend, int frames, Vector3 push)
    {
        var t = new TestEngine(seed);
        using var _ = t.Engine.MakeCurrent();
        PhysicsQueryTests.Box("ground", new Vector3(0f, -0.5f, 0f), new Vector3(40f, 1f, 40f));
        var root = new GameObject("Soldier");
        root.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f);
        var body = t.Engine.CreateObject("Body", root.Transform);
        HumanoidRig.Build(t.Engine, body.Transform);
        body.SetActive(false);
        var animator = body.AddComponent<Animator>();
        animator.controller = HumanoidClips.SoldierController();
        animator.SetFloat(HumanoidClips.MoveBlend, blend);
        var ragdoll = body.AddComponent<Ragdoll>();
        ragdoll.description = Humanoid(t);
        ragdoll.animator = animator;
        body.SetActive(true);
        t.Step(frames);
        animator.Enabled = false;
        t.Step(2);
        foreach (var rb in ragdoll.Bodies) rb.AddForce(push, ForceMode.VelocityChange);
        for (var i = 0; i < 12f / TestEngine.Dt && !ragdoll.Bodies.All(b => b.IsSleeping); i++) t.Step();
        var moving = ragdoll.Bodies.MaxBy(b => b.angularVelocity.Length())!;
        Assert.True(ragdoll.Bodies.All(b => b.IsSleeping), $"still awake after 12 s: {moving.Name} turning at {moving.angularVelocity.Length():0.00} rad/s");
        Assert.True(ragdoll.Bodies[0].position.Y < 0.4f, $"the hips rest at {ragdoll.Bodies[0].position.Y:0.00} m, not on the ground");
    }

    [Fact]
    public void The_same_fall_ends_in_the_same_pose()
    {
        var a = DropAndSettle(7, new Vector3(1f, 2f, -3f));
        var b = DropAndSettle(7, new Vector3(1f, 2f, -3f));
        Assert.Equal(a.positions, b.positions);
        Assert.Equal(a.rotations, b.rotations);
    }

    [Theory]
    [InlineData("{ 'bone': 'Hips', 'joint': 'Hinge' }", "parts[0].joint", "the first part is the root")]
    [InlineData("{ 'bone': 'Hips' }, { 'bone': 'Hips/LegL' }", "parts[1].joint", "only the first part hangs from nothing")]
    [InlineData("{ 'bone': 'Hips' }, { 'bone': 'Hips/LegL/ShinL', 'joint': 'Hinge', 'minAngle': 30, 'maxAngle': 10 }", "parts[1].minAngle", "at most maxAngle")]
    [InlineData("{ 'bone': '' }", "parts[0].bone", "the path of a bone")]
    public void A_description_that_cannot_make_a_ragdoll_names_its_file_and_field(string parts, string path, string message)
    {
        var t = new TestEngine();
        var catalog = ContentFixture.Load(("assets/bad.json", "{ 'assets': { 'figure': { 'type': 'RagdollDescription', 'fields': { 'parts': [" + parts + "] } } } }"));
        var e = Assert.Throws<ContentException>(() => catalog.AttachTo(t.Engine).Get<RagdollDescription>("assets/bad/figure"));
        var problem = Assert.Single(e.Problems);
        Assert.Equal("assets/bad.json", problem.file);
        Assert.EndsWith(path, problem.jsonPath, StringComparison.Ordinal);
        Assert.Contains(message, problem.message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_bone_the_figure_lacks_is_named_when_the_ragdoll_is_built()
    {
        var t = new TestEngine();
        using var _ = t.Engine.MakeCurrent();
        var d = Humanoid(t);
        var body = new GameObject("Body");
        HumanoidRig.Build(t.Engine, body.Transform);
        EngineObject.Destroy(body.Transform.Find(HumanoidRig.ShinLeft)!.GameObject);
        t.Step();
        body.SetActive(false);
        body.AddComponent<Ragdoll>().description = d;
        body.SetActive(true);
        t.Step();
        Assert.Contains(t.Lines, l => l.Contains("has no bone \"Hips/LegL/ShinL\"", StringComparison.Ordinal));
        var made = new List<Rigidbody>();
        body.GetComponentsInChildren(made);
        Assert.Empty(made);
    }
}
