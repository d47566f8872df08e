/*
 * Builds the same scene twice, once through the engine's physics layer and once directly on a
 * Jitter2 world, so that one step plus the same rays can be timed on both. Setup fills both worlds
 * from BoxAt, then runs 100 steps on each so that timing starts from settled boxes. OursStep and
 * OursStepMultiThreaded differ only in a flag on the shared world and both go through StepAndCast;
 * RawStep is the baseline they are compared with. The query benchmarks do not step the world and
 * reuse two result buffers. A change to the scene, the step length or the rays has to be made on
 * both sides, or the ratio stops meaning anything.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Breachline.Platform.Hosting;
using Breachline.Platform.Objects;
using Breachline.Platform.Physics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Breachline.Bench.Physics;

/// <summary>
/// One physics step of 300 awake boxes resting on a ground box plus 20 downward ray casts, through our
/// layer and on the raw engine with the same scene and the same layer-filtered rays. The ratio of the
/// two is our layer's overhead (pose write-back, contact tracking, wheels, filters); target ≤ 1.1.
/// The query benchmarks run one query each against the settled scene; all should allocate 0 B.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(BenchmarkDotNet.Engines.RunStrategy.Throughput, launchCount: 1, warmupCount: 4, iterationCount: 10)]
public class PhysicsStepBench
{
    private const int Bodies = 300;
    private const int Rays = 20;
    private const float Dt = 1f / 50f;

    private Engine _engine = null!;
    private PhysicsWorld _ours = null!;
    private Breachline.Platform.Physics.Physics _queries = null!;
    private World _raw = null!;
    private DynamicTree.RayCastFilterPre _rawPre = null!;
    private readonly RaycastHit[] _hits = new RaycastHit[16];
    private readonly Collider[] _overlaps = new Collider[16];
    private int _rayMask;

    /// <summary>
    /// Fifteen boxes to a row, 1.5 m apart, in 20 rows. Box 17 is column 2 of row 1, at x −7.5 and
    /// z −12.5. The height of 0.5 rests a 1 m cube on the ground's top face at 0.
    /// </summary>
    private static Vector3 BoxAt(int i) => new((i % 15) * 1.5f - 10.5f, 0.5f, (i / 15) * 1.5f - 14f);
    /// <summary>
    /// Five rays to a row in four rows, starting 5 m up. The spacing differs from that of the
    /// boxes, so the rays do not all meet them at the same spot.
    /// </summary>
    private static Vector3 RayFrom(int i) => new((i % 5) * 4.1f - 8f, 5f, (i / 5) * 6.3f - 12f);

    [GlobalSetup]
    public void Setup()
    {
        _engine = new Engine(1, new Log { WriteToStderr = false });
        using (_engine.MakeCurrent())
        {
            _ours = _engine.PhysicsWorld();
            // Settled boxes would otherwise fall asleep and the step would have almost nothing
            // left to solve. The raw world turns deactivation off for the same reason.
            _ours.AllowSleeping = false;
            var ground = new GameObject("ground");
            ground.Transform.Position = new Vector3(0, -0.5f, 0);
            ground.AddComponent<BoxCollider>().size = new Vector3(200, 1, 200);
            for (var i = 0; i < Bodies; i++)
            {
                var go = new GameObject("box");
                go.Transform.Position = BoxAt(i);
                go.AddComponent<BoxCollider>();
                go.AddComponent<Rigidbody>();
            }
        }
        _queries = _ours.Physics;
        _rayMask = PhysicsLayers.DefaultRaycastLayers;

        // Solved in the same repeatable order as ours, so that the ratio stays our layer's own overhead.
        _raw = new World { AllowDeactivation = false, SolveMode = SolveMode.Deterministic };
        var rg = _raw.CreateRigidBody();
        rg.AddShape(new BoxShape(200, 1, 200));
        rg.Position = new JVector(0, -0.5f, 0);
        rg.MotionType = MotionType.Static;
        // The tag stands for the layer number that the ray filter reads; a body without an int tag
        // would be skipped by the rays.
        rg.Tag = 0;
        for (var i = 0; i < Bodies; i++)
        {
            var b = _raw.CreateRigidBody();
            b.AddShape(new BoxShape(1f));
            b.Position = BoxAt(i);
            b.Tag = 0;
        }
        var mask = _rayMask;
        // Does the layer test for the raw rays: tag 0 gives bit 1 << 0, which must be set in the
        // mask. The delegate is built once here, so the timed code does not create one per ray.
        _rawPre = p => p is RigidBodyShape s && s.RigidBody.Tag is int layer && (mask & (1 << layer)) != 0;

        // At 1/50 s a step this is two simulated seconds, enough for contacts to form and the
        // first-call costs to be paid before measuring.
        using (_engine.MakeCurrent())
            for (var i = 0; i < 100; i++) OursStep();
        for (var i = 0; i < 100; i++) RawStep();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _engine.Shutdown();
        _raw.Dispose();
    }

    [Benchmark(Baseline = true, Description = "raw engine step + 20 rays")]
    public float RawStep()
    {
        // The false keeps Jitter2 on the calling thread, matching OursStep rather than the
        // multithreaded variant.
        _raw.Step(Dt, false);
        var sum = 0f;
        for (var i = 0; i < Rays; i++)
            if (_raw.DynamicTree.RayCast(RayFrom(i), -JVector.UnitY, 50f, _rawPre, null, out _, out _, out var lambda))
                sum += lambda;
        // The direction has unit length, so lambda is a distance, as in StepAndCast. Returning the
        // sum keeps the casts from being optimised away.
        return sum;
    }

    [Benchmark(Description = "our layer step + 20 rays")]
    public float OursStep()
    {
        // Set on every call because both variants drive the same world, so neither depends on
        // which ran before.
        _ours.MultiThreaded = false;
        return StepAndCast();
    }

    [Benchmark(Description = "our layer step + 20 rays, multithreaded")]
    public float OursStepMultiThreaded()
    {
        _ours.MultiThreaded = true;
        return StepAndCast();
    }

    private float StepAndCast()
    {
        _ours.StepOnce(Dt);
        var sum = 0f;
        for (var i = 0; i < Rays; i++)
            if (_queries.Raycast(RayFrom(i), -Vector3.UnitY, out var hit, 50f, _rayMask))
                sum += hit.distance;
        return sum;
    }

    /// <summary>
    /// By BoxAt's layout this ray passes between the rows centred at z −0.5 and z 1, whose facing
    /// sides are at 0 and 0.5.
    /// </summary>
    [Benchmark(Description = "query: raycast all")]
    public int RaycastAll() => _queries.RaycastAll(new Vector3(0.1f, 5f, 0.1f), -Vector3.UnitY, _hits, 50f);

    /// <summary>
    /// Starts above box 0, centred at x −10.5 and z −14, with the whole 0.3 m sphere inside the
    /// box's outline.
    /// </summary>
    [Benchmark(Description = "query: sphere cast")]
    public bool SphereCast() => _queries.SphereCast(new Vector3(-10.4f, 5f, -14f), 0.3f, -Vector3.UnitY, out _, 50f);

    [Benchmark(Description = "query: sphere cast all")]
    public int SphereCastAll() => _queries.SphereCastAll(new Vector3(-10.4f, 5f, -14f), 0.3f, -Vector3.UnitY, _hits, 50f);

    [Benchmark(Description = "query: overlap sphere r=3")]
    public int OverlapSphere() => _queries.OverlapSphere(new Vector3(0, 0.5f, 0), 3f, _overlaps);

    [Benchmark(Description = "query: overlap box")]
    public int OverlapBox() => _queries.OverlapBox(new Vector3(0, 0.5f, 0), new Vector3(2, 1, 2), Quaternion.Identity, _overlaps);
}
