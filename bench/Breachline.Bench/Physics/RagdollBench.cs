using System.Diagnostics;
using System.Numerics;
using Breachline.Platform.Animation;
using Breachline.Platform.Content;
using Breachline.Platform.Hosting;
using Breachline.Platform.Objects;
using Breachline.Platform.Physics;

namespace Breachline.Bench.Physics;

/// <summary>
/// The ragdoll's two costs, on the game's humanoid description over a triangle-mesh ground:
/// twenty figures going limp at once and falling in a crowd (a blast among them: the physics step
/// while they fall and settle, target under 4 ms), and sixty living figures running with their
/// kinematic parts following the bones (a whole frame with one physics step, against the same crowd
/// without ragdolls: target under 1 ms more). Both should allocate 0 B per frame once warm; the falls
/// run one after another in one world, each crowd made afresh and cleared away after, as a level's are.
/// Run with <c>ragdoll [--rounds N]</c>.
/// </summary>
public static class RagdollBench
{
    private const float Dt = 1f / 50f;

    public static int Run(string[] args)
    {
        var rounds = 5;
        for (var i = 0; i < args.Length - 1; i++)
            if (args[i] == "--rounds") rounds = int.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture);
        var catalog = ContentCatalog.LoadDirectory(Enemies.FightWorld.ContentFolder());

        var falling = new List<double>();
        long fallingBytes = 0;
        var fallingSteps = 0;
        // One world for every round: the first fall grows the physics engine's pools to the crowd's
        // high-water mark (and warms the JIT), so the rounds after it measure the world as a level
        // that has seen a fight runs it.
        var fallEngine = NewEngine(catalog, out var fallDescription);
        using (fallEngine.MakeCurrent())
        {
            for (var r = 0; r <= rounds; r++)
            {
                var (ms, bytes, steps) = Falling(fallEngine, fallDescription, 20);
                if (r == 0) continue;
                falling.AddRange(ms);
                fallingBytes += bytes;
                fallingSteps += steps;
            }
        }
        fallEngine.Shutdown();

        var with = new List<double>();
        var without = new List<double>();
        long livingBytes = 0;
        var livingFrames = 0;
        for (var r = 0; r <= rounds; r++)
        {
            var (a, bytes, frames) = Living(catalog, 60, ragdolls: true);
            var (b, _, _) = Living(catalog, 60, ragdolls: false);
            if (r == 0) continue;
            with.AddRange(a);
            without.AddRange(b);
            livingBytes += bytes;
            livingFrames += frames;
        }

        Console.WriteLine($"20 ragdolls falling: physics step median {Median(falling):0.000} ms, p95 {Percentile(falling, 0.95):0.000} ms, max {falling.Max():0.000} ms; {(double)fallingBytes / fallingSteps:0.0} B per step");
        Console.WriteLine($"60 living figures, frame with one step: with ragdolls median {Median(with):0.000} ms, without {Median(without):0.000} ms, difference {Median(with) - Median(without):0.000} ms; {(double)livingBytes / livingFrames:0.0} B per frame with ragdolls");
        return 0;
    }

    private static (List<double> ms, long bytes, int steps) Falling(Engine engine, RagdollDescription description, int count)
    {
        var crowd = new GameObject("Crowd");
        var ragdolls = new List<Ragdoll>();
        for (var i = 0; i < count; i++)
        {
            // A huddle of two ranks, close enough that falling bodies land on each other.
            var at = new Vector3((i % 10) * 0.7f - 3f, 0f, (i / 10) * 0.8f);
            ragdolls.Add(Figure(engine, description, at, i * 37f, true, out var root));
            root.SetParent(crowd.Transform, true);
        }
        // Sized as a level's load sizes the world for what its figures can do.
        engine.PhysicsWorld().ReserveForLevel(crowd);
        for (var i = 0; i < 30; i++) engine.Step(Dt);
        // Stepping the world alone runs no component, so the bodies are freed here rather than by the
        // ragdoll's own watch on its animator.
        foreach (var r in ragdolls)
        {
            r.animator!.Enabled = false;
            r.GoLimp();
            if (!r.IsLimp) throw new InvalidOperationException("a ragdoll did not go limp; the benchmark would time standing figures");
        }
        var world = engine.PhysicsWorld();
        var ms = new List<double>(200);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 150; i++)
        {
            var start = Stopwatch.GetTimestamp();
            world.StepOnce(Dt);
            ms.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        EngineObject.Destroy(crowd);
        engine.Step(Dt);
        return (ms, bytes, 150);
    }

    private static (List<double> ms, long bytes, int frames) Living(ContentCatalog catalog, int count, bool ragdolls)
    {
        var engine = NewEngine(catalog, out var description);
        using var scope = engine.MakeCurrent();
        var roots = new List<Transform>();
        for (var i = 0; i < count; i++)
        {
            var at = new Vector3((i % 12) * 3f - 18f, 0f, (i / 12) * 3f);
            Figure(engine, description, at, 0f, ragdolls, out var root);
            roots.Add(root);
        }
        var ms = new List<double>(300);
        long bytes = 0;
        for (var f = 0; f < 360; f++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            var start = Stopwatch.GetTimestamp();
            // Each runs on as a mover would move it, turning back at the end of its lane.
            var dir = (f / 90) % 2 == 0 ? 1f : -1f;
            foreach (var root in roots) root.Position += new Vector3(0f, 0f, dir * 3.5f * Dt);
            engine.Step(Dt);
            if (f >= 60)
            {
                ms.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            }
        }
        engine.Shutdown();
        return (ms, bytes, 300);
    }

    private static Engine NewEngine(ContentCatalog catalog, out RagdollDescription description)
    {
        var engine = new Engine(1, new Log { WriteToStderr = false });
        engine.Time.fixedDeltaTime = Dt;
        engine.AddModule(new PhysicsWorld());
        engine.AddModule(new AnimationModule());
        var assets = catalog.AttachTo(engine);
        description = assets.Get<RagdollDescription>("assets/enemies/ragdoll/humanoid");
        using var scope = engine.MakeCurrent();
        // A ground of many triangles, like a level's terrain.
        var vertices = new List<Vector3>();
        var indices = new List<int>();
        const int n = 24;
        for (var z = 0; z <= n; z++)
            for (var x = 0; x <= n; x++)
                vertices.Add(new Vector3(x * 2.5f - 30f, 0f, z * 2.5f - 20f));
        for (var z = 0; z < n; z++)
            for (var x = 0; x < n; x++)
            {
                var a = z * (n + 1) + x;
                indices.AddRange([a, a + n + 1, a + 1, a + 1, a + n + 1, a + n + 2]);
            }
        new GameObject("Ground").AddComponent<MeshCollider>().SetMesh(vertices.ToArray(), indices.ToArray());
        return engine;
    }

    private static Ragdoll Figure(Engine engine, RagdollDescription description, Vector3 at, float yaw, bool ragdoll, out Transform root)
    {
        var go = new GameObject("Soldier");
        root = go.Transform;
        root.Position = at;
        root.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f);
        var capsule = go.AddComponent<CapsuleCollider>();
        capsule.radius = 0.35f;
        capsule.height = 1.8f;
        capsule.center = new Vector3(0f, 0.9f, 0f);
        go.AddComponent<Rigidbody>().isKinematic = true;
        var body = engine.CreateObject("Body", root);
        HumanoidRig.Build(engine, body.Transform);
        body.SetActive(false);
        var animator = body.AddComponent<Animator>();
        animator.controller = HumanoidClips.SoldierController();
        animator.SetFloat(HumanoidClips.MoveBlend, 4f);
        Ragdoll? r = null;
        if (ragdoll)
        {
            r = body.AddComponent<Ragdoll>();
            r.description = description;
            r.animator = animator;
        }
        body.SetActive(true);
        return r!;
    }

    private static double Median(List<double> v) => Percentile(v, 0.5);

    private static double Percentile(List<double> v, double p)
    {
        var s = v.ToArray();
        Array.Sort(s);
        return s[(int)Math.Min(s.Length - 1, Math.Round(p * (s.Length - 1)))];
    }
}
