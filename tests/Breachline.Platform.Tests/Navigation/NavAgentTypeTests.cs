/*
 * Checks that one engine can hold separate navigation surfaces for different body sizes, picked by
 * agent type number. TwoGaps supplies the geometry, ShareGeometry lets a second bake use it with a
 * larger radius, and Spawn ties an agent to a surface through agentTypeID. The tests then step the
 * engine and watch where the agents go, with WallDistance measuring how much room the wide one
 * keeps.
 */
using System.Numerics;
using Breachline.Platform.Navigation;

namespace Breachline.Platform.Tests.Navigation;

public class NavAgentTypeTests
{
    // 40 × 30 m of ground, a wall along z = 15 with a 2 m gap at x 10..12 and an 8 m gap at x 30..38.
    private static NavBakeInput TwoGaps()
    {
        var input = new NavBakeInput { agentRadius = 0.4f, cellSize = 0.25f };
        input.AddWalkableQuad(new Vector2(0, 0), new Vector2(40, 30), 0f);
        // Boxes are given as centre and half extents: 5 ± 5 covers x 0..10 and 15 ± 0.25 covers z
        // 14.75..15.25.
        input.AddObstacleBox(new Vector3(5, 1, 15), new Vector3(5, 1, 0.25f));
        input.AddObstacleBox(new Vector3(21, 1, 15), new Vector3(9, 1, 0.25f));
        input.AddObstacleBox(new Vector3(39, 1, 15), new Vector3(1, 1, 0.25f));
        return input;
    }

    private static NavMeshAgent Spawn(TestEngine t, int type, Vector3 at, float radius)
    {
        var go = t.Engine.CreateObject("agent " + type);
        go.Transform.Position = at;
        var a = go.AddComponent<NavMeshAgent>();
        a.agentTypeID = type;
        a.radius = radius;
        a.speed = 6f;
        a.acceleration = 20f;
        return a;
    }

    [Fact]
    public void Each_body_size_walks_its_own_surface_and_the_wide_one_never_squeezes_through_a_narrow_gap()
    {
        var t = new TestEngine();
        var soldiers = NavMesh.Of(t.Engine);
        var tanks = NavMesh.Of(t.Engine, 1);
        Assert.Same(tanks, NavMesh.Of(t.Engine, 1));
        var input = TwoGaps();
        soldiers.Bake(input);
        // The second input gets its own radius, so the 2 m bake sees the same ground and walls but
        // loses more cells along their edges.
        var wide = input.ShareGeometry();
        wide.agentRadius = 2f;
        tanks.Bake(wide);
        Assert.True(tanks.WalkableCellCount < soldiers.WalkableCellCount);

        var soldier = Spawn(t, 0, new Vector3(11, 0, 5), 0.4f);
        var tank = Spawn(t, 1, new Vector3(11, 0, 5), 2f);
        Assert.Equal(1, soldiers.AgentCount);
        Assert.Equal(1, tanks.AgentCount);
        var goal = new Vector3(11, 0, 25);
        Assert.True(soldier.SetDestination(goal));
        Assert.True(tank.SetDestination(goal));
        // The soldier can walk about 20 m straight through the 2 m gap. The tank must detour to x
        // = 32 or beyond, roughly 46 m, so a margin of 20 m tells the two routes apart.
        Assert.True(tank.remainingDistance > soldier.remainingDistance + 20f, $"tank {tank.remainingDistance} m, soldier {soldier.remainingDistance} m");

        var closestToWall = float.MaxValue;
        for (var i = 0; i < 60 * 30 && !(soldier.hasArrived && tank.hasArrived); i++)
        {
            var before = tank.Transform.Position;
            t.Step();
            var p = tank.Transform.Position;
            // The product is zero or negative when the step touched or crossed z = 15, and at that
            // moment the tank must be inside the wide gap.
            if ((before.Z - 15f) * (p.Z - 15f) <= 0f) Assert.InRange(p.X, 30f, 38f);
            closestToWall = MathF.Min(closestToWall, WallDistance(p));
        }
        Assert.True(soldier.hasArrived && tank.hasArrived);
        Assert.True(closestToWall > 1.7f, $"the tank came {closestToWall} m from a wall");
    }

    [Fact]
    public void Clearing_every_surface_leaves_agents_of_both_sizes_standing_until_the_next_bake()
    {
        var t = new TestEngine();
        var input = TwoGaps();
        NavMesh.Of(t.Engine).Bake(input);
        var wide = input.ShareGeometry();
        wide.agentRadius = 2f;
        NavMesh.Of(t.Engine, 1).Bake(wide);
        var tank = Spawn(t, 1, new Vector3(20, 0, 5), 2f);
        Assert.True(tank.SetDestination(new Vector3(34, 0, 25)));
        t.Step(10);
        // Called on the default surface, yet it must also clear the surface of type 1.
        NavMesh.Of(t.Engine).ClearAll();
        Assert.False(NavMesh.Of(t.Engine, 1).IsBaked);
        var at = tank.Transform.Position;
        t.Step(30);
        Assert.Equal(at, tank.Transform.Position);
        NavMesh.Of(t.Engine, 1).Bake(wide);
        // No new SetDestination is made, so moving again proves that the tank kept its goal while
        // there was no surface.
        t.Step(30);
        Assert.NotEqual(at, tank.Transform.Position);
    }

    // Distance across the floor to the nearest wall segment along z = 15 (gaps left open).
    private static float WallDistance(Vector3 p)
    {
        var best = float.MaxValue;
        foreach (var (x0, x1) in new[] { (0f, 10f), (12f, 30f), (38f, 40f) })
        {
            // Distance along x is zero beside a segment and otherwise runs to its nearer end. At
            // (11, 15) the first segment gives dx = 1 and dz = 0, so the result is 1.
            var dx = p.X < x0 ? x0 - p.X : p.X > x1 ? p.X - x1 : 0f;
            var dz = MathF.Max(0f, MathF.Abs(p.Z - 15f) - 0.25f);
            best = MathF.Min(best, MathF.Sqrt(dx * dx + dz * dz));
        }
        return best;
    }
}
