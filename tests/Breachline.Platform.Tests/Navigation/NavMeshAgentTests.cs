/*
 * Drives NavMeshAgent through whole walks in a simulated engine and checks routes, arrivals,
 * avoidance, braking, bad input and changes to the surface. Level bakes a surface into a new
 * TestEngine, Spawn puts an agent on it, and the tests set a destination and step frames until the
 * agent arrives or a time limit ends the loop. The order matters: an agent is placed when its
 * component is added, so the bake and the position normally come first. The tests on clearing and
 * rebaking change that order on purpose.
 */
using System.Numerics;
using Breachline.Platform.Navigation;

namespace Breachline.Platform.Tests.Navigation;

public class NavMeshAgentTests
{
    /// <summary>
    /// Bakes before returning, so agents spawned afterwards find a surface at once and no step is
    /// needed before giving them a destination.
    /// </summary>
    private static (TestEngine t, NavMesh mesh) Level(NavBakeInput input)
    {
        var t = new TestEngine();
        var mesh = NavMesh.Of(t.Engine);
        mesh.Bake(input);
        return (t, mesh);
    }

    private static NavMeshAgent Spawn(TestEngine t, string name, Vector3 at)
    {
        var go = t.Engine.CreateObject(name);
        // The position must be set before the component is added, because adding it places the
        // agent on the surface from where the object stands.
        go.Transform.Position = at;
        return go.AddComponent<NavMeshAgent>();
    }

    /// <summary>Steps until the agent has arrived or the time is up; returns the seconds it took.</summary>
    private static float RunUntilArrived(TestEngine t, NavMeshAgent a, float maxSeconds)
    {
        // Running out of time is not reported as a failure: the loop just ends and returns the
        // elapsed time, so callers must check hasArrived themselves.
        var frames = 0;
        while (!a.hasArrived && frames * TestEngine.Dt < maxSeconds)
        {
            t.Step();
            frames++;
        }
        return frames * TestEngine.Dt;
    }

    [Fact]
    public void AgentWalksRoundTheWallAndArrives()
    {
        var (t, _) = Level(NavScenes.Wall());
        var a = Spawn(t, "walker", new Vector3(2, 0, 5));
        a.speed = 4f;

        Assert.True(a.SetDestination(new Vector3(2, 0, 15)));
        // The path is worked out inside SetDestination, so status and distance can be read before
        // the first step.
        Assert.False(a.pathPending);
        Assert.Equal(NavPathStatus.Complete, a.pathStatus);
        var firstRemaining = a.remainingDistance;
        // The straight line is only 10 m, but two legs by way of about (16.5, 10) come to some
        // 30.7 m, so more than 25 m shows that the distance follows the path.
        Assert.True(firstRemaining > 25f, $"remaining {firstRemaining} should follow the way round the wall");

        var minZBeforeGap = float.MaxValue;
        var wallCrossed = false;
        for (var i = 0; i < 60 * 20 && !a.hasArrived; i++)
        {
            // Positions before and after the step are compared because a jump across z = 10 would
            // leave no single position inside the wall.
            var before = a.Transform.Position;
            t.Step();
            var after = a.Transform.Position;
            // Never through the wall (z = 10 for x < 16).
            if ((before.Z - 10f) * (after.Z - 10f) <= 0f && MathF.Min(before.X, after.X) < 16.4f) wallCrossed = true;
            minZBeforeGap = MathF.Min(minZBeforeGap, after.Z);
        }

        Assert.True(a.hasArrived);
        Assert.False(wallCrossed);
        Assert.Equal(2f, a.Transform.Position.X, 0.05f);
        Assert.Equal(15f, a.Transform.Position.Z, 0.05f);
        Assert.True(a.remainingDistance <= a.stoppingDistance + 0.01f);
        Assert.Equal(Vector3.Zero, a.velocity);
        // It turned to face where it walked last: towards -x on the final leg.
        Assert.True(a.Transform.Forward.X < -0.5f, $"forward {a.Transform.Forward}");
    }

    /// <summary>
    /// An unreachable goal must still end in an arrival, otherwise code that waits for hasArrived
    /// would wait for ever.
    /// </summary>
    [Fact]
    public void AgentSentToAnIslandStopsAtTheNearestReachablePoint()
    {
        var (t, _) = Level(NavScenes.Island());
        var a = Spawn(t, "stranded", new Vector3(2, 0, 5));

        Assert.True(a.SetDestination(new Vector3(20, 0, 5)));
        Assert.Equal(NavPathStatus.Partial, a.pathStatus);
        // The walk from x = 2 to the pad's edge near 9.4 is about 7.4 m, so the distance is
        // measured to the reachable end and not to the goal at x = 20.
        Assert.True(a.remainingDistance > 7f);

        RunUntilArrived(t, a, 10f);

        Assert.True(a.hasArrived, "a partial path must end in an arrival");
        Assert.InRange(a.Transform.Position.X, 9.2f, 9.6f);
        Assert.Equal(5f, a.Transform.Position.Z, 0.1f);
    }

    [Fact]
    public void TwoAgentsMeetingHeadOnInACorridorBothGetThrough()
    {
        var (t, _) = Level(NavScenes.Corridor());
        var a = Spawn(t, "east", new Vector3(1, 0, 1.5f));
        var b = Spawn(t, "west", new Vector3(19, 0, 1.5f));
        // Set after spawning but before any step, so both agents avoid each other with the same
        // known radius from the first frame.
        a.radius = b.radius = 0.4f;
        Assert.True(a.SetDestination(new Vector3(19, 0, 1.5f)));
        Assert.True(b.SetDestination(new Vector3(1, 0, 1.5f)));

        var closest = float.MaxValue;
        for (var i = 0; i < 60 * 15 && !(a.hasArrived && b.hasArrived); i++)
        {
            t.Step();
            closest = MathF.Min(closest, Vector3.Distance(a.Transform.Position, b.Transform.Position));
            foreach (var x in new[] { a, b })
                Assert.InRange(x.Transform.Position.Z, 0.3f, 2.7f); // inside the corridor, clear of its walls
        }

        Assert.True(a.hasArrived && b.hasArrived, $"east at {a.Transform.Position}, west at {b.Transform.Position}");
        Assert.Equal(19f, a.Transform.Position.X, 0.05f);
        Assert.Equal(1f, b.Transform.Position.X, 0.05f);
        // Touching bodies would be 0.8 m apart, so the check tolerates up to 0.2 m of overlap
        // while they squeeze past.
        Assert.True(closest > 0.6f, $"they came within {closest} m of each other (radii 0.4 each)");
    }

    [Fact]
    public void AgentsSwappingAcrossACircleAllArriveWithoutPilingUp()
    {
        var input = new NavBakeInput();
        input.AddWalkableQuad(new Vector2(-15, -15), new Vector2(15, 15), 0f);
        var (t, _) = Level(input);
        const int count = 8;
        var agents = new NavMeshAgent[count];
        for (var i = 0; i < count; i++)
        {
            // Agents start 45° apart on a circle of 8 m radius and head for the opposite point, so
            // the straight routes cross at the centre, which is the worst case for avoidance.
            var angle = i * MathF.Tau / count;
            var at = new Vector3(MathF.Cos(angle) * 8f, 0f, MathF.Sin(angle) * 8f);
            agents[i] = Spawn(t, "a" + i, at);
            agents[i].radius = 0.4f;
            Assert.True(agents[i].SetDestination(-at));
        }

        var closest = float.MaxValue;
        for (var f = 0; f < 60 * 20; f++)
        {
            t.Step();
            // Starting j at i + 1 visits each pair once, 28 pairs for 8 agents. The closest
            // distance is taken before the arrival check so that the last frame counts too.
            for (var i = 0; i < count; i++)
                for (var j = i + 1; j < count; j++)
                    closest = MathF.Min(closest, Vector3.Distance(agents[i].Transform.Position, agents[j].Transform.Position));
            if (Array.TrueForAll(agents, a => a.hasArrived)) break;
        }

        for (var i = 0; i < count; i++)
        {
            Assert.True(agents[i].hasArrived, $"agent {i} at {agents[i].Transform.Position}");
            // The limit is a loose 1 m because this test is about clearing the jam, not about
            // stopping accuracy.
            Assert.True(Vector3.Distance(agents[i].Transform.Position, agents[i].destination) < 1f);
        }
        Assert.True(closest > 0.5f, $"two agents came within {closest} m (radii 0.4 each)");
    }

    [Fact]
    public void SecondAgentToATakenSpotArrivesNextToTheOneStandingThere()
    {
        var (t, _) = Level(NavScenes.Wall());
        var first = Spawn(t, "first", new Vector3(5, 0, 5));
        var second = Spawn(t, "second", new Vector3(2, 0, 2));
        first.SetDestination(new Vector3(10, 0, 5));
        // The first agent must be standing on the spot before the second is sent there, otherwise
        // the two would be racing for it.
        RunUntilArrived(t, first, 10f);
        second.SetDestination(new Vector3(10, 0, 5));

        RunUntilArrived(t, second, 10f);

        Assert.True(second.hasArrived, $"second at {second.Transform.Position}");
        // Although the second agent stops over 0.7 m from the first, its remaining distance must
        // still read as arrived, so the two properties agree.
        Assert.True(second.remainingDistance <= second.stoppingDistance + 0.01f);
        Assert.True(Vector3.Distance(first.Transform.Position, second.Transform.Position) > 0.7f);
    }

    [Fact]
    public void SpeedDropWhileMovingBrakesUnderAcceleration()
    {
        var (t, _) = Level(NavScenes.Wall());
        var a = Spawn(t, "runner", new Vector3(1, 0, 1));
        a.speed = 6f;
        a.acceleration = 6f;
        a.SetDestination(new Vector3(15, 0, 1));
        // Reaching 6 m/s at 6 m/s² takes 1 s. After 1.5 s the agent has covered about 6 m of its
        // 14 m, so it is at full speed and not yet braking for the goal.
        t.StepSeconds(1.5f);
        Assert.Equal(6f, a.velocity.Length(), 0.01f);

        a.speed = 0f;
        t.StepSeconds(0.5f);
        Assert.Equal(3f, a.velocity.Length(), 0.15f); // half-way down at 6 m/s²
        // The total is now 1.1 s of braking, just over the 1 s needed to go from 6 m/s to rest.
        t.StepSeconds(0.6f);
        Assert.Equal(0f, a.velocity.Length(), 0.001f);
        // Standing still because the speed is zero is not an arrival. The path is kept, so raising
        // the speed again continues the walk without a new destination.
        Assert.True(a.hasPath && !a.hasArrived);

        a.speed = 3f;
        RunUntilArrived(t, a, 10f);
        Assert.True(a.hasArrived);
    }

    [Fact]
    public void WithoutUpdatePositionTheSimulationMovesButTheTransformStays()
    {
        var (t, _) = Level(NavScenes.Wall());
        var a = Spawn(t, "puppet", new Vector3(2, 0, 5));
        a.updatePosition = false;
        a.SetDestination(new Vector3(12, 0, 5));
        t.StepSeconds(1f);

        Assert.Equal(new Vector3(2, 0, 5), a.Transform.Position);
        // The simulated position is ahead of the transform by 1 to 4 m after one second, which
        // shows that only the writing back is switched off.
        Assert.InRange(a.nextPosition.X, 3f, 6f);
        Assert.Equal(5f, a.nextPosition.Z, 0.01f);
    }

    [Fact]
    public void StoppedAgentKeepsItsPathAndWalksOnWhenReleased()
    {
        var (t, _) = Level(NavScenes.Wall());
        var a = Spawn(t, "halted", new Vector3(1, 0, 1));
        a.SetDestination(new Vector3(15, 0, 1));
        t.StepSeconds(1f);
        a.isStopped = true;
        // Two seconds let the agent brake to rest first; the held position is then compared
        // exactly over one more second.
        t.StepSeconds(2f);
        var held = a.Transform.Position;
        t.StepSeconds(1f);
        Assert.Equal(held, a.Transform.Position);
        Assert.True(a.hasPath);

        a.isStopped = false;
        RunUntilArrived(t, a, 10f);
        Assert.True(a.hasArrived);
    }

    [Fact]
    public void BadDestinationsAreRefusedOrSnapped()
    {
        var (t, _) = Level(NavScenes.Wall());
        var a = Spawn(t, "soldier", new Vector3(2, 0, 5));
        // Gives the agent a valid path first, so that the refusal below has something to preserve.
        Assert.True(a.SetDestination(new Vector3(2, 0, 8)));

        // A destination that is not finite returns false and writes a log line instead of
        // throwing.
        Assert.False(a.SetDestination(new Vector3(float.NaN, 0, 3)));
        Assert.True(a.hasPath, "a refused destination keeps the current path");
        Assert.Contains(t.Lines, l => l.Contains("not finite"));

        // Off the surface: on top of the wall, and high in the air above open ground.
        Assert.True(a.SetDestination(new Vector3(8, 2, 10)));
        var end = a.path.corners[^1];
        Assert.Equal(0f, end.Y, 3);
        // The wall reaches 0.25 m from z = 10 and the agent radius adds 0.4 m, so a properly
        // snapped end lies at least 0.65 m away.
        Assert.True(MathF.Abs(end.Z - 10f) > 0.6f);
        // A point 40 m up is accepted, but the path ends on the ground straight below it and is
        // marked Partial because the goal itself is not reached.
        Assert.True(a.SetDestination(new Vector3(5, 40, 5)));
        Assert.Equal(NavPathStatus.Partial, a.pathStatus);
        Assert.Equal(new Vector2(5, 5), new Vector2(a.path.corners[^1].X, a.path.corners[^1].Z));
    }

    /// <summary>
    /// Values are changed during the walk, so the checks made when an agent is spawned cannot catch
    /// them; the frame update has to cope. The second agent walks the same corridor from the other
    /// end, which shows whether bad numbers spread through avoidance.
    /// </summary>
    [Theory]
    [InlineData(nameof(NavMeshAgent.speed), float.NaN)]
    [InlineData(nameof(NavMeshAgent.speed), -3f)]
    [InlineData(nameof(NavMeshAgent.acceleration), float.PositiveInfinity)]
    [InlineData(nameof(NavMeshAgent.radius), float.NaN)]
    [InlineData(nameof(NavMeshAgent.stoppingDistance), float.NegativeInfinity)]
    [InlineData(nameof(NavMeshAgent.angularSpeed), float.NaN)]
    public void BadSettingsMidPlayActAsZeroAndNeverBreakTheFrame(string field, float value)
    {
        var (t, _) = Level(NavScenes.Corridor());
        var a = Spawn(t, "odd", new Vector3(2, 0, 1.5f));
        var b = Spawn(t, "other", new Vector3(18, 0, 1.5f));
        a.SetDestination(new Vector3(18, 0, 1.5f));
        b.SetDestination(new Vector3(2, 0, 1.5f));
        t.StepSeconds(0.5f);

        // The setting is looked up by name as a public field. GetField returns null for a
        // property, so turning one of these members into a property would make this line throw.
        typeof(NavMeshAgent).GetField(field)!.SetValue(a, value);
        t.StepSeconds(6f);

        Assert.Equal(0, t.Engine.ExceptionCount);
        foreach (var x in new[] { a, b })
        {
            var p = x.Transform.Position;
            Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z), $"{x.Name} at {p}");
            Assert.True(float.IsFinite(x.remainingDistance));
        }
        Assert.True(b.hasArrived, $"the other agent still gets through, at {b.Transform.Position}");
    }

    [Fact]
    public void SameScriptGivesTheSamePositionsBitForBit()
    {
        // Builds a new engine and surface per call, so equal results cannot come from shared
        // state. Positions and velocities are compared without a tolerance, so even a change in
        // the order of float operations between runs would fail.
        Vector3[] Run()
        {
            var (t, _) = Level(NavScenes.Corridor());
            var a = Spawn(t, "east", new Vector3(1, 0, 1.5f));
            var b = Spawn(t, "west", new Vector3(19, 0, 1.5f));
            a.SetDestination(new Vector3(19, 0, 1.5f));
            b.SetDestination(new Vector3(1, 0, 1.5f));
            t.StepSeconds(3f);
            return [a.Transform.Position, b.Transform.Position, a.velocity, b.velocity];
        }
        Assert.Equal(Run(), Run());
    }

    [Fact]
    public void AgentSpawnedInsideAnObstacleIsPlacedOnTheNearestWalkablePoint()
    {
        var (t, _) = Level(NavScenes.Wall());
        // The start is inside the wall but on the far side of its centre line, so the nearest free
        // ground is at z above 10. No step is taken before the checks, so placement happens at
        // spawn.
        var a = Spawn(t, "stuck", new Vector3(8, 1, 10.1f));

        Assert.True(a.isOnNavMesh);
        var p = a.Transform.Position;
        Assert.Equal(0f, p.Y, 3);
        Assert.InRange(p.Z, 10.7f, 11.3f); // the near side of the wall, clear by the radius
        Assert.Equal(8f, p.X, 0.01f);
    }

    [Fact]
    public void AfterClearAgentsWaitQuietlyAndArePlacedByTheNextBake()
    {
        var (t, mesh) = Level(NavScenes.Wall());
        var old = Spawn(t, "old", new Vector3(5, 0, 5));
        Assert.True(old.isOnNavMesh);

        // The next level's agent stands where the old surface never reached.
        mesh.Clear();
        Assert.False(mesh.IsBaked);
        Assert.False(old.isOnNavMesh);
        // This point is outside the first level and inside the one baked later, so the agent can
        // only be placed by the second bake.
        var next = Spawn(t, "next", new Vector3(60, 0, 60));
        t.Step(3);
        Assert.False(next.isOnNavMesh);
        // With no surface at all, waiting is normal and must not be logged, unlike an agent too
        // far from a surface that does exist.
        Assert.DoesNotContain(t.Lines, l => l.Contains("'next'"));

        var input = new NavBakeInput();
        input.AddWalkableQuad(new Vector2(50, 50), new Vector2(70, 70), 0f);
        mesh.Bake(input);
        t.Step(2);
        Assert.True(next.isOnNavMesh);
        Assert.True(next.SetDestination(new Vector3(65, 0, 65)));
        Assert.DoesNotContain(t.Lines, l => l.Contains("'next'"));
    }

    [Fact]
    public void AgentFarFromAnySurfaceIsNotPlacedAndRefusesDestinations()
    {
        var (t, _) = Level(NavScenes.Wall());
        var a = Spawn(t, "lost", new Vector3(200, 0, 200));

        Assert.False(a.isOnNavMesh);
        Assert.False(a.SetDestination(new Vector3(5, 0, 5)));
        t.Step(3);
        Assert.Equal(new Vector3(200, 0, 200), a.Transform.Position);
        // Spawning, a refused destination and three steps together must log the warning exactly
        // once, not once per frame.
        Assert.Single(t.Lines, l => l.Contains("no walkable surface"));

        // Warp is the way back for an agent that could not be placed; after it, destinations are
        // accepted again.
        Assert.True(a.Warp(new Vector3(5, 0, 5)));
        Assert.True(a.isOnNavMesh);
        Assert.True(a.SetDestination(new Vector3(5, 0, 8)));
    }

    [Fact]
    public void ReenabledAgentSnapsToTheSurfaceWhereItStands()
    {
        var (t, _) = Level(NavScenes.Wall());
        var a = Spawn(t, "mover", new Vector3(2, 0, 5));
        a.SetDestination(new Vector3(15, 0, 5));
        t.StepSeconds(0.5f);
        a.Enabled = false;
        Assert.False(a.hasPath);

        // Moved while disabled, and 3 m above the ground. Enabling must keep x and z, drop y to 0
        // and not return to the old place or path.
        a.Transform.Position = new Vector3(12, 3, 3);
        a.Enabled = true;

        Assert.Equal(new Vector3(12, 0, 3), a.Transform.Position);
        Assert.Equal(0f, a.remainingDistance);
        Assert.True(a.SetDestination(new Vector3(12, 0, 6)));
        // The new path starts from the snapped place: z 3 to z 6 is 3 m.
        Assert.Equal(3f, a.remainingDistance, 0.01f);
    }

    [Fact]
    public void AgentsFollowARebake()
    {
        var input = NavScenes.Wall();
        var (t, mesh) = Level(input);
        var a = Spawn(t, "patrol", new Vector3(2, 0, 5));
        a.SetDestination(new Vector3(2, 0, 15));
        t.StepSeconds(0.5f);

        // The box covers x 16..20, which closes the gap. It is added to the same input object the
        // mesh was baked from, and Rebake reads that object again.
        input.AddObstacleBox(new Vector3(18, 1, 10), new Vector3(2, 1, 0.25f));
        mesh.Rebake();
        // A rebake marks the path as pending and the next step replaces it, so there is one moment
        // when the distance must still be usable without a fresh path.
        Assert.True(a.pathPending);
        Assert.True(a.remainingDistance > 5f, "a pending path still reports a distance");
        t.Step();

        Assert.False(a.pathPending);
        Assert.Equal(NavPathStatus.Partial, a.pathStatus);
        RunUntilArrived(t, a, 20f);
        Assert.True(a.hasArrived);
        // The agent must end on its starting side of the wall, since no way across is left.
        Assert.True(a.Transform.Position.Z < 10f);
    }
}
