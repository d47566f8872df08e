/*
 * Times engine frames in two scenes that share one construction method: bare ground, and ground
 * with a wall that has been broken into pieces. Setup breaks the wall without a blast and lets
 * both scenes run for 200 steps before anything is timed. The standing and empty benchmarks then
 * step their own engine once per call. The collapse benchmark uses up its wall, so RebuildWall
 * puts the pieces back and sets off the blast before each of its iterations, outside the timed
 * part.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Breachline.Game.world;
using Breachline.Platform.Hosting;
using Breachline.Platform.Objects;
using Breachline.Platform.Physics;

namespace Breachline.Bench.Props;

/// <summary>
/// A broken wall of 200 held pieces (20 columns of 10 stacked blocks) on a ground box: one engine frame
/// of one physics step while it stands (target under 0.3 ms, 0 B), and the first steps after a blast
/// that frees every piece (target under 4 ms a step, 0 B). The empty scene's frame is the baseline.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(BenchmarkDotNet.Engines.RunStrategy.Throughput, launchCount: 1, warmupCount: 4, iterationCount: 10)]
public class FragmentWallBench
{
    private const int Columns = 20;
    private const int Rows = 10;
    private const int CollapseSteps = 25;
    /// <summary>
    /// Width, height and thickness of one block as it stands in the wall, which makes the whole
    /// wall 10 m wide and 4 m high.
    /// </summary>
    private static readonly Vector3 Block = new(0.5f, 0.4f, 0.4f);

    private Engine _engine = null!;
    private Engine _empty = null!;
    private DestructibleController _wall = null!;
    private Rigidbody[] _pieces = [];
    private float _dt;

    /// <summary>
    /// The integer division picks the row and the remainder the column, centred on x 0. Piece 25 is
    /// column 5 of row 1, at x −2.25 and y 0.6; piece 0 is at x −4.75 and y 0.2.
    /// </summary>
    private static Vector3 PieceAt(int i) => new((i % Columns - Columns / 2f + 0.5f) * Block.X, Block.Y * (0.5f + i / Columns), 0f);

    [GlobalSetup]
    public void Setup()
    {
        _empty = Scene(false);
        _engine = Scene(true);
        _dt = _engine.Time.fixedDeltaTime;
        using (_engine.MakeCurrent())
        {
            _engine.Step(_dt);
            _wall.Broke();
            for (var i = 0; i < 200; i++) _engine.Step(_dt);
        }
        using (_empty.MakeCurrent())
            for (var i = 0; i < 200; i++) _empty.Step(_dt);
    }

    private Engine Scene(bool withWall)
    {
        var engine = new Engine(1, new Log { WriteToStderr = false });
        // Objects below are created without naming an engine, so this one must stay current until
        // the method returns, by either exit.
        using var _ = engine.MakeCurrent();
        // The number must stay equal to the Layer given to the pieces below.
        engine.PhysicsWorld().Layers.SetName(10, Fragment.FragmentLayer);
        var ground = new GameObject("ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().size = new Vector3(200, 1, 200);
        if (!withWall) return engine;
        var root = new GameObject("Wall");
        var intact = new GameObject("Intact", root.Transform) { Tag = ExplosionTrigger.DestructibleTag };
        // The unbroken box fills the same space as the stacked pieces: centre 2 m up, 10 × 4 × 0.4
        // m.
        intact.Transform.Position = new Vector3(0f, Rows * Block.Y / 2f, 0f);
        intact.AddComponent<BoxCollider>().size = new Vector3(Columns * Block.X, Rows * Block.Y, Block.Z);
        var broken = new GameObject("Pieces", root.Transform);
        _pieces = new Rigidbody[Columns * Rows];
        for (var i = 0; i < _pieces.Length; i++)
        {
            var p = new GameObject("Piece " + i, broken.Transform) { Layer = 10 };
            p.Transform.SetPositionAndRotation(PieceAt(i), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f));
            // The piece is turned a quarter about X, so its local Z points up and its local Y runs
            // through the wall. Height therefore goes in the third place and thickness in the
            // second. The 0.01 m taken off width and height leaves a gap between neighbours.
            p.AddComponent<BoxCollider>().size = new Vector3(Block.X - 0.01f, Block.Z, Block.Y - 0.01f);
            _pieces[i] = p.AddComponent<Rigidbody>();
            _pieces[i].mass = 20f;
            p.AddComponent<Fragment>();
        }
        _wall = root.AddComponent<DestructibleController>();
        _wall.staticObject = intact;
        _wall.dynamicObject = broken;
        return engine;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _engine.Shutdown();
        _empty.Shutdown();
    }

    [Benchmark(Baseline = true, Description = "frame of one step, ground only")]
    public void EmptyStep()
    {
        using (_empty.MakeCurrent()) _empty.Step(_dt);
    }

    [Benchmark(Description = "frame of one step, 200 held pieces standing")]
    public void StandingWall()
    {
        using (_engine.MakeCurrent()) _engine.Step(_dt);
    }

    /// <summary>
    /// Naming the target keeps this rebuild away from StandingWall and EmptyStep, which need their
    /// scenes left alone.
    /// </summary>
    [IterationSetup(Target = nameof(CollapsingWall))]
    public void RebuildWall()
    {
        using var _ = _engine.MakeCurrent();
        for (var i = 0; i < _pieces.Length; i++)
        {
            // Pieces thrown by the last blast are made kinematic before they are moved, so that
            // gravity and contacts do not carry them off during the step that follows.
            _pieces[i].isKinematic = true;
            _pieces[i].Teleport(PieceAt(i), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f), true);
        }
        _engine.Step(_dt);
        // The blast point is 1 m up and 1 m from the wall's middle plane on the negative z side,
        // so it lies outside the 0.4 m thick wall.
        _wall.Destruct(20000f, new Vector3(0f, 1f, -1f), 10f, ExplosionTrigger.UpwardsModifier);
    }

    /// <summary>
    /// One call makes 25 steps and the result is divided by 25, so it reads per frame like the
    /// others. A second call in the same iteration would time pieces already thrown, hence the
    /// single invocation.
    /// </summary>
    [Benchmark(OperationsPerInvoke = CollapseSteps, Description = "frame of one step, 200 pieces thrown by a blast")]
    [InvocationCount(1)]
    public void CollapsingWall()
    {
        using var _ = _engine.MakeCurrent();
        for (var i = 0; i < CollapseSteps; i++) _engine.Step(_dt);
    }
}
