using System.Diagnostics;
using System.Numerics;
using Breachline.Platform.Hosting;

namespace Breachline.Platform.Navigation;

/// <summary>
/// A walkable surface of one engine and the agents that walk it. Each agent type (a body size) has a
/// surface of its own, baked with that size's clearance: get the default one (type 0) with
/// <see cref="Of(Engine)"/> and another with <see cref="Of(Engine, int)"/>; bake it from plain geometry
/// with <see cref="Bake"/> (and <see cref="Rebake"/> after the input changed). The agents of every
/// surface make one crowd, so a soldier and a tank still keep out of each other's way. They move in the
/// default surface's animate phase of the frame: after routines and delayed calls (so a destination set
/// there is walked the same frame), before after-frame callbacks and the camera rig (so followers see
/// this frame's positions).
/// </summary>
public sealed class NavMesh : EngineModule
{
    private static readonly NavGrid Empty = new(0, 0, 1f, 0f, 0f, 0f);
    private NavGrid _grid = Empty;
    private NavRegions _regions = new();
    private NavPathfinder? _finder;
    private NavBakeInput? _input;
    private readonly NavCrowd _crowd;
    private readonly NavBakeBuffers _buffers = new();
    private readonly List<NavMesh> _otherTypes = new();
    private float _snapDistance;

    public NavMesh()
    {
        _crowd = new NavCrowd();
    }

    private NavMesh(NavMesh main, int agentTypeID)
    {
        _crowd = main._crowd;
        AgentTypeID = agentTypeID;
        Engine = main.Engine;
    }

    /// <summary>The engine's default surface (agent type 0), created and registered on first use.</summary>
    public static NavMesh Of(Engine engine) => engine.GetService<NavMesh>() ?? engine.AddModule(new NavMesh());

    /// <summary>The surface of one agent type, created empty on first use; type 0 is the default surface.</summary>
    public static NavMesh Of(Engine engine, int agentTypeID)
    {
        var main = Of(engine);
        if (agentTypeID == 0) return main;
        foreach (var other in main._otherTypes)
            if (other.AgentTypeID == agentTypeID) return other;
        var made = new NavMesh(main, agentTypeID);
        main._otherTypes.Add(made);
        return made;
    }

    /// <summary>The agent type this surface is baked for; its agents name the same type.</summary>
    public int AgentTypeID { get; }

    public bool IsBaked => _grid.CellCount > 0;
    public int CellCount => _grid.CellCount;
    public int WalkableCellCount { get; private set; }
    public int RegionCount => _regions.count;
    public int PortalCount => _regions.portalTo.Length;
    public double LastBakeMilliseconds { get; private set; }
    public float CellSize => _grid.cellSize;
    /// <summary>Clearance the surface was baked for; agents keep this far from walls and ledges.</summary>
    public float AgentRadius { get; private set; }
    /// <summary>Agents on this surface.</summary>
    public int AgentCount => _crowd.CountOn(this);

    internal NavGrid Grid => _grid;

    /// <summary>
    /// How far a path's start or end may be from the surface and still count as on it: the agent's
    /// height (standing on a box top or a step) or a few cells, whichever is more.
    /// </summary>
    public float SnapDistance => _snapDistance;

    /// <summary>Bakes from <paramref name="input"/> and keeps it for <see cref="Rebake"/>. Bad settings throw, naming the value.</summary>
    public void Bake(NavBakeInput input)
    {
        ArgumentNullException.ThrowIfNull(input);
        var clock = Stopwatch.StartNew();
        var grid = NavGridBaker.Bake(input, _buffers);
        var regions = grid.CellCount > 0 ? NavRegions.Build(grid, _buffers.TakeCellRegion(grid.CellCount)) : new NavRegions();
        _grid = grid;
        _regions = regions;
        _finder = regions.count > 0 ? new NavPathfinder(grid, regions) : null;
        _input = input;
        AgentRadius = input.agentRadius;
        _snapDistance = MathF.Max(input.agentHeight, 4f * input.cellSize);
        var walkable = 0;
        for (var i = 0; i < grid.CellCount; i++) if (grid.IsWalkable(i)) walkable++;
        WalkableCellCount = walkable;
        LastBakeMilliseconds = clock.Elapsed.TotalMilliseconds;
        if (walkable == 0 && Engine != null)
            Engine.Log.Warning($"Navigation bake found no walkable ground ({input.WalkableTriangleCount} ground triangles); agents will stand still.");
        _crowd.OnRebaked(this);
    }

    /// <summary>
    /// Forgets the surface, as when the level it was baked for goes away: until the next bake, agents
    /// wait unplaced and quietly instead of being judged against ground that no longer exists.
    /// </summary>
    public void Clear()
    {
        // Nothing reads the old surface after this, so the next bake may fill its arrays again.
        _buffers.Retire(_grid, _regions);
        _grid = Empty;
        _regions = new NavRegions();
        _finder = null;
        _input = null;
        WalkableCellCount = 0;
        _snapDistance = 0f;
        _crowd.OnRebaked(this);
    }

    /// <summary>Forgets this surface and those of every other agent type, as when their level goes away.</summary>
    public void ClearAll()
    {
        Clear();
        foreach (var other in _otherTypes) other.Clear();
    }

    /// <summary>Bakes again from the last input (after obstacles in it changed). Without a previous bake, does nothing.</summary>
    public void Rebake()
    {
        if (_input != null) Bake(_input);
    }

    /// <summary>
    /// The nearest walkable point to <paramref name="point"/> within <paramref name="maxDistance"/> (3D).
    /// A non-finite point or distance, or a negative distance, finds nothing.
    /// </summary>
    public bool SamplePosition(Vector3 point, float maxDistance, out NavHit hit)
    {
        hit = default;
        if (!Finite(point) || !float.IsFinite(maxDistance) || maxDistance < 0f || !IsBaked) return false;
        if (!_grid.Nearest(point, maxDistance, -1, out var p, out var d)) return false;
        hit = new NavHit { position = p, distance = d, hit = true };
        return true;
    }

    /// <summary>
    /// Calculates a path from <paramref name="from"/> to <paramref name="to"/> into the caller's path.
    /// Both ends are first moved to the nearest walkable point within <see cref="SnapDistance"/>. If the
    /// start has none, or either point is not finite, the path is Invalid. If the end has none, or it
    /// lies in a part of the surface the start cannot reach, the path is Partial and ends at the point of
    /// the start's part nearest to <paramref name="to"/>. Returns false only for Invalid.
    /// </summary>
    public bool CalculatePath(Vector3 from, Vector3 to, NavPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        path.Clear();
        if (!Finite(from) || !Finite(to) || _finder == null) return false;
        if (!_grid.Nearest(from, _snapDistance, -1, out var start, out _)) return false;
        var part = _grid.component[_grid.CellAt(start.X, start.Z)];
        var status = NavPathStatus.Complete;
        if (!_grid.Nearest(to, _snapDistance, part, out var end, out _))
        {
            end = NearestInPart(part, to);
            status = NavPathStatus.Partial;
        }
        if (!_finder.Find(start, end, path))
        {
            // Same part means connected, so this is a defect; keep the caller standing rather than lost.
            path.Clear();
            path.Add(start);
            status = NavPathStatus.Partial;
        }
        path.status = status;
        return true;
    }

    /// <summary>
    /// Traces the surface from <paramref name="from"/> (snapped onto it) towards <paramref name="to"/> in a
    /// straight horizontal line. Returns true when an edge of the walkable area stops it, with the stop
    /// point, distance and the edge's outward normal; false when the line is clear (hit.position = the end).
    /// </summary>
    public bool Raycast(Vector3 from, Vector3 to, out NavHit hit)
    {
        hit = default;
        if (!Finite(from) || !Finite(to) || !IsBaked || !_grid.Nearest(from, _snapDistance, -1, out var start, out _))
        {
            hit.position = Finite(from) ? from : default;
            hit.hit = true;
            return true;
        }
        var a = new Vector2(start.X, start.Z);
        var b = new Vector2(to.X, to.Z);
        var clear = _grid.Trace(a, b, out var stop, out var outward);
        var y = _grid.TryHeight(stop.X, stop.Y, out var h) ? h : start.Y;
        if (!clear)
        {
            // The stop point is on the edge; report the last point still on the surface.
            var back = b - a;
            var len = back.Length();
            if (len > 0f) stop -= back / len * (_grid.cellSize * 1e-3f);
            y = _grid.TryHeight(stop.X, stop.Y, out h) ? h : start.Y;
        }
        hit.position = new Vector3(stop.X, y, stop.Y);
        hit.distance = Vector2.Distance(a, stop);
        hit.normal = new Vector3(outward.X, 0f, outward.Y);
        hit.hit = !clear;
        return !clear;
    }

    /// <summary>Appends the outlines of the surface's rectangles as line segments (two points each), lifted a little off the ground.</summary>
    public void AppendDebugLines(List<Vector3> segments)
    {
        ArgumentNullException.ThrowIfNull(segments);
        var g = _grid;
        var cs = g.cellSize;
        const float lift = 0.05f;
        for (var r = 0; r < _regions.count; r++)
        {
            var x0 = _regions.x0[r];
            var z0 = _regions.z0[r];
            var x1 = _regions.x1[r] - 1;
            var z1 = _regions.z1[r] - 1;
            var p00 = Corner(g, x0, z0, g.originX + x0 * cs, g.originZ + z0 * cs, lift);
            var p10 = Corner(g, x1, z0, g.originX + (x1 + 1) * cs, g.originZ + z0 * cs, lift);
            var p11 = Corner(g, x1, z1, g.originX + (x1 + 1) * cs, g.originZ + (z1 + 1) * cs, lift);
            var p01 = Corner(g, x0, z1, g.originX + x0 * cs, g.originZ + (z1 + 1) * cs, lift);
            segments.Add(p00); segments.Add(p10);
            segments.Add(p10); segments.Add(p11);
            segments.Add(p11); segments.Add(p01);
            segments.Add(p01); segments.Add(p00);
        }
    }

    private static Vector3 Corner(NavGrid g, int cx, int cz, float x, float z, float lift)
    {
        var c = cz * g.width + cx;
        return new Vector3(x, g.HeightIn(c, x, z) + lift, z);
    }

    /// <summary>The point of connected part <paramref name="part"/> nearest to <paramref name="p"/>: checked per rectangle.</summary>
    internal Vector3 NearestInPart(int part, Vector3 p)
    {
        var g = _grid;
        var best = default(Vector3);
        var bestD = float.PositiveInfinity;
        var p2 = new Vector2(p.X, p.Z);
        for (var r = 0; r < _regions.count; r++)
        {
            var anyCell = _regions.z0[r] * g.width + _regions.x0[r];
            if (g.component[anyCell] != part) continue;
            var q = _regions.Clamp(g, r, p2);
            var cell = g.CellAt(q.X, q.Y);
            var y = g.HeightIn(cell, q.X, q.Y);
            var d = Vector3.DistanceSquared(new Vector3(q.X, y, q.Y), p);
            if (d < bestD)
            {
                bestD = d;
                best = new Vector3(q.X, y, q.Y);
            }
        }
        return best;
    }

    internal bool OnSurface(Vector3 p, float maxDistance, out Vector3 snapped) => _grid.Nearest(p, maxDistance, -1, out snapped, out _);

    internal void Register(NavMeshAgent agent) => _crowd.Add(agent);
    internal void Unregister(NavMeshAgent agent) => _crowd.Remove(agent);

    protected internal override void OnAnimate() => _crowd.Update(Engine.Time.deltaTime);

    /// <summary>Moves every live agent, of every surface, by <paramref name="dt"/> seconds (the module does this each frame; benchmarks call it directly).</summary>
    public void StepAgents(float dt) => _crowd.Update(dt);

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
