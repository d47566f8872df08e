using System.Numerics;
using BenchmarkDotNet.Attributes;
using Breachline.Platform.Hosting;
using Breachline.Platform.Navigation;

namespace Breachline.Bench.Navigation;

/// <summary>
/// A 200 × 200 m level with 300 box obstacles (some turned, some tall, some low enough to step over):
/// bake time, path queries corner to corner across it, and 60 agents patrolling across it at once.
/// </summary>
[MemoryDiagnoser]
public class NavigationBench
{
    private const int Agents = 60;
    private const int FramesPerOp = 60;
    private const int PathPairs = 16;

    private NavBakeInput _input = null!;
    private NavMesh _mesh = null!;
    private readonly NavPath _path = new();
    private readonly Vector3[] _from = new Vector3[PathPairs], _to = new Vector3[PathPairs];
    private Engine _engine = null!;
    private NavMesh _agentMesh = null!;
    private NavMeshAgent[] _agents = null!;
    private Vector3[] _a = null!, _b = null!;

    [Params(0.25f, 0.5f)]
    public float cellSize;

    public static NavBakeInput Level(float cellSize)
    {
        var input = new NavBakeInput { cellSize = cellSize, agentRadius = 0.5f, agentHeight = 2f };
        input.AddWalkableQuad(new Vector2(0, 0), new Vector2(200, 200), 0f);
        var random = new Random(7);
        for (var i = 0; i < 300; i++)
        {
            var c = new Vector3(10f + (float)random.NextDouble() * 180f, 0f, 10f + (float)random.NextDouble() * 180f);
            var half = new Vector3(0.5f + (float)random.NextDouble() * 3f, 0.2f + (float)random.NextDouble() * 2f, 0.5f + (float)random.NextDouble() * 3f);
            c.Y = half.Y;
            var yaw = random.Next(3) == 0 ? (float)random.NextDouble() * MathF.PI : 0f;
            input.AddObstacleBox(c, half, Quaternion.CreateFromYawPitchRoll(yaw, 0f, 0f));
        }
        return input;
    }

    [GlobalSetup]
    public void Setup()
    {
        _input = Level(cellSize);
        _mesh = new NavMesh();
        _mesh.Bake(_input);
        var random = new Random(11);
        for (var i = 0; i < PathPairs; i++)
        {
            // Opposite edges of the level, so every query crosses most of it.
            var s = (float)random.NextDouble() * 190f + 5f;
            var e = (float)random.NextDouble() * 190f + 5f;
            _from[i] = i % 2 == 0 ? new Vector3(2f, 0f, s) : new Vector3(s, 0f, 2f);
            _to[i] = i % 2 == 0 ? new Vector3(198f, 0f, e) : new Vector3(e, 0f, 198f);
        }
        for (var i = 0; i < PathPairs; i++) _mesh.CalculatePath(_from[i], _to[i], _path);

        _engine = new Engine(1, new Log { WriteToStderr = false });
        _agentMesh = NavMesh.Of(_engine);
        _agentMesh.Bake(_input);
        _agents = new NavMeshAgent[Agents];
        _a = new Vector3[Agents];
        _b = new Vector3[Agents];
        for (var i = 0; i < Agents; i++)
        {
            // Pairs walk towards each other along the same lines, so they meet and avoid.
            var lane = 20f + (i / 2) * 5f;
            _a[i] = i % 2 == 0 ? new Vector3(5f, 0f, lane) : new Vector3(195f, 0f, lane);
            _b[i] = i % 2 == 0 ? new Vector3(195f, 0f, lane) : new Vector3(5f, 0f, lane);
            var go = _engine.CreateObject("agent " + i);
            go.Transform.Position = _a[i];
            _agents[i] = go.AddComponent<NavMeshAgent>();
            _agents[i].SetDestination(_b[i]);
        }
        for (var f = 0; f < 120; f++) _engine.Step(1f / 60f);
    }

    [Benchmark]
    public void Bake()
    {
        var mesh = new NavMesh();
        mesh.Bake(_input);
    }

    [Benchmark(OperationsPerInvoke = PathPairs)]
    public int PathAcrossLevel()
    {
        var corners = 0;
        for (var i = 0; i < PathPairs; i++)
        {
            _mesh.CalculatePath(_from[i], _to[i], _path);
            corners += _path.cornerCount;
        }
        return corners;
    }

    /// <summary>One frame of the engine with 60 agents walking (the agents' update is all the frame does).</summary>
    [Benchmark(OperationsPerInvoke = FramesPerOp)]
    public void SixtyAgentsFrame()
    {
        for (var f = 0; f < FramesPerOp; f++)
        {
            _engine.Step(1f / 60f);
            for (var i = 0; i < Agents; i++)
            {
                var a = _agents[i];
                if (!a.hasArrived) continue;
                // Turn round and walk back, so the crowd keeps moving however long the run.
                (_a[i], _b[i]) = (_b[i], _a[i]);
                a.SetDestination(_b[i]);
            }
        }
    }
}
