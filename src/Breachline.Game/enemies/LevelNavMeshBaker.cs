using System.Numerics;
using Breachline.Platform.Content;
using Breachline.Platform.Navigation;
using Breachline.Platform.Objects;
using Breachline.Platform.Physics;

namespace Breachline.Game.enemies;

/// <summary>
/// Bakes the walking surface for the level it sits in, on its first frame (by then the chapter's
/// ground and the level's props have their colliders). Static mesh colliders are ground; every other
/// static collider is an obstacle. Only the area around the level is baked, which keeps a large
/// chapter ground cheap. Enemies' own colliders are left out so that nobody stands inside a wall
/// of his own making. Besides the default surface (the soldiers', from this component's own agent
/// settings) it bakes one surface per further agent type from the same gathered geometry, so a tank
/// keeps its own wider clearance from walls.
/// </summary>
public sealed class LevelNavMeshBaker : Component
{
    /// <summary>Ground baked beyond the outermost object of the level, metres.</summary>
    [Min(0)] public float margin = 20f;
    [Min(0.05f)] public float cellSize = 0.5f;
    [Min(0)] public float agentRadius = 0.4f;
    [Min(0.1f)] public float agentHeight = 1.8f;
    [Min(0)] public float stepHeight = 0.45f;
    [Range(0f, 89f)] public float maxSlope = 40f;
    /// <summary>Further body sizes, each baked into a surface of its own.</summary>
    public List<NavAgentType> agentTypes = new();

    public bool IsBaked { get; private set; }
    /// <summary>Time the last bake took for every surface together, milliseconds.</summary>
    public double LastBakeMilliseconds { get; private set; }

    /// <summary>True when this baker makes the surface agents of <paramref name="agentTypeID"/> walk.</summary>
    public bool Bakes(int agentTypeID)
    {
        if (agentTypeID == 0) return true;
        foreach (var t in agentTypes)
            if (t != null && t.agentTypeID == agentTypeID) return true;
        return false;
    }

    // The previous level's surface goes at once: this level's agents, enabled before the bake on the
    // first frame, must wait for it rather than be placed on, or warned about, ground that is gone.
    protected override void OnCreate() => NavMesh.Of(Engine).ClearAll();

    protected override void OnFirstFrame() => Bake();

    /// <summary>Bakes now from the colliders in the world; the area is this object's parent's (the level's) extent.</summary>
    public void Bake()
    {
        var area = Transform.Parent ?? Transform;
        var min = new Vector2(float.PositiveInfinity);
        var max = new Vector2(float.NegativeInfinity);
        Extend(area, ref min, ref max);
        min -= new Vector2(margin);
        max += new Vector2(margin);

        var input = new NavBakeInput { agentRadius = agentRadius, agentHeight = agentHeight, stepHeight = stepHeight, maxSlope = maxSlope, cellSize = cellSize };
        var colliders = new List<Collider>();
        Engine.PhysicsWorld().GetStaticColliders(colliders);
        var vertices = new List<Vector3>();
        var indices = new List<int>();
        foreach (var c in colliders)
        {
            if (c.isTrigger || !c.IsActiveAndEnabled || IsEnemyPart(c)) continue;
            vertices.Clear();
            indices.Clear();
            c.AppendWorldTriangles(vertices, indices);
            var ground = c is MeshCollider;
            for (var i = 0; i + 2 < indices.Count; i += 3)
            {
                var a = vertices[indices[i]];
                var b = vertices[indices[i + 1]];
                var d = vertices[indices[i + 2]];
                if (!Overlaps(a, b, d, min, max)) continue;
                if (ground) input.AddWalkableTriangle(a, b, d);
                else input.AddObstacleTriangle(a, b, d);
            }
        }
        var main = NavMesh.Of(Engine);
        main.Bake(input);
        var total = main.LastBakeMilliseconds;
        foreach (var type in agentTypes)
        {
            if (type == null) continue;
            var sized = input.ShareGeometry();
            sized.agentRadius = type.agentRadius;
            sized.agentHeight = type.agentHeight;
            sized.stepHeight = type.stepHeight;
            sized.maxSlope = type.maxSlope;
            var mesh = NavMesh.Of(Engine, type.agentTypeID);
            mesh.Bake(sized);
            total += mesh.LastBakeMilliseconds;
        }
        LastBakeMilliseconds = total;
        IsBaked = true;
    }

    private static bool IsEnemyPart(Collider c)
    {
        for (var t = c.Transform; t != null; t = t.Parent)
            if (t.GameObject.CompareTag("Enemy")) return true;
        return false;
    }

    private static void Extend(Transform t, ref Vector2 min, ref Vector2 max)
    {
        var p = new Vector2(t.Position.X, t.Position.Z);
        min = Vector2.Min(min, p);
        max = Vector2.Max(max, p);
        for (var i = 0; i < t.ChildCount; i++) Extend(t.GetChild(i), ref min, ref max);
    }

    private static bool Overlaps(Vector3 a, Vector3 b, Vector3 c, Vector2 min, Vector2 max)
    {
        var lo = Vector2.Min(Vector2.Min(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z)), new Vector2(c.X, c.Z));
        var hi = Vector2.Max(Vector2.Max(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z)), new Vector2(c.X, c.Z));
        return lo.X <= max.X && hi.X >= min.X && lo.Y <= max.Y && hi.Y >= min.Y;
    }
}
