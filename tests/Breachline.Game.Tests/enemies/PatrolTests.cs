/*
 * Tests how EnemyPatrol walks its route and lets go of its mover. Most tests build a walker
 * through Patrol, with a ScriptedMover that only counts down time, so that moves, stops and patrol
 * events can be compared exactly; Begin then starts the step. The last two tests use real soldiers
 * instead, for the change from patrol to cover and for a bonus enemy leaving at the end of its
 * path. Routes and fields are set before stepping on, since the patrol works from them.
 */
using System.Numerics;
using Breachline.Game.enemies;
using Breachline.Game.flow;
using Breachline.Platform.Objects;
using State = Breachline.Game.enemies.EnemyAI.State;

namespace Breachline.Game.Tests.enemies;

[Collection(EnemySceneCollection.Name)]
public sealed class PatrolTests
{
    /// <summary>A mover that takes a fixed time per move and can misbehave as a real one might.</summary>
    private sealed class ScriptedMover : Component, IMoveable
    {
        public readonly List<(string point, bool slowDown)> moves = new();
        public int stops;
        public bool refuse;
        public bool reportNoDistance;
        public float secondsPerMove = 0.5f;
        /// <summary>
        /// Seconds left of the current move. It is −1 before the first move and after Stop, and
        /// ends at 0 or just below when a move runs out.
        /// </summary>
        private float _left = -1f;

        /// <summary>
        /// The extra 0.01 keeps the distance above zero for as long as the countdown has not gone
        /// below zero. Without a move, or with reportNoDistance set, it is 0.
        /// </summary>
        public float RemainingDistance => reportNoDistance || _left < 0f ? 0f : _left + 0.01f;
        public float Speed { get; set; } = 1f;
        public bool Pause { get; set; }
        public bool Complete => _left <= 0f;

        /// <summary>
        /// A refused move is still listed in moves but leaves the countdown as it was, so tests can
        /// count the attempts.
        /// </summary>
        public bool Move(Transform target, bool shouldSlowDown)
        {
            moves.Add((target.GameObject.Name, shouldSlowDown));
            if (refuse) return false;
            // Starting at 0 makes Complete true at once, before a frame has passed.
            _left = reportNoDistance ? 0f : secondsPerMove;
            return true;
        }

        public void Stop()
        {
            stops++;
            _left = -1f;
        }

        protected override void OnFrame()
        {
            // The last subtraction may go below zero: 0.01 s left less a frame of 0.02 s gives
            // −0.01, which both properties read as finished.
            if (_left > 0f) _left -= Time.deltaTime;
        }
    }

    /// <summary>
    /// Builds a walker with points P1, P2 and so on, 3 units apart, and a wait of 0.5 s at each.
    /// The walker itself stays where it is, because its mover changes no position. The returned
    /// list receives the patrol's events in the order they are raised.
    /// </summary>
    private static (EnemyPatrol patrol, ScriptedMover mover, List<string> events) Patrol(EnemyScene s, bool loop, int points = 3)
    {
        using var _ = s.Engine.MakeCurrent();
        var go = new GameObject("Walker", s.Step.Transform);
        var mover = go.AddComponent<ScriptedMover>();
        var route = new GameObject("Route", s.Step.Transform);
        for (var i = 0; i < points; i++) new GameObject("P" + (i + 1), route.Transform).Transform.Position = new Vector3(i * 3f, 0f, 20f);
        var patrol = go.AddComponent<EnemyPatrol>();
        patrol.pointContainer = route.AddComponent<PointContainer>();
        patrol.isLoop = loop;
        patrol.crossWaitingDuration = 0.5f;
        var events = new List<string>();
        patrol.onGoToPatrolPoint.AddListener(() => events.Add("go"));
        patrol.onPatrolPointReach.AddListener(() => events.Add("reach"));
        patrol.onPatrolEnd.AddListener(() => events.Add("end"));
        return (patrol, mover, events);
    }

    private static void Begin(EnemyScene s)
    {
        s.Step1(2);
        using (s.Engine.MakeCurrent()) s.Step.Begin();
    }

    [Fact]
    public void A_round_without_loop_slows_only_for_its_last_point_and_ends_after_its_wait()
    {
        var s = new EnemyScene();
        var (patrol, mover, events) = Patrol(s, loop: false);
        Begin(s);
        // Three moves alone would be true as soon as the last one starts; the final event must
        // also be a reach.
        Assert.True(s.StepUntil(() => events.Count > 0 && events[^1] == "reach" && mover.moves.Count == 3, 10f));
        // The last point's wait (0.5 s) comes before the end.
        s.StepSeconds(0.3f);
        Assert.DoesNotContain("end", events);
        // Together with the 0.3 s before, 0.7 s have now passed since the last reach, which is
        // more than the wait of 0.5 s.
        s.StepSeconds(0.4f);
        Assert.Equal([("P1", false), ("P2", false), ("P3", true)], mover.moves);
        Assert.Equal(["go", "reach", "go", "reach", "go", "reach", "end"], events);
        Assert.False(patrol.IsPatrolling);
        Assert.Equal(1, mover.stops);
    }

    [Fact]
    public void A_looping_round_starts_again_and_never_ends()
    {
        var s = new EnemyScene();
        var (patrol, mover, events) = Patrol(s, loop: true);
        Begin(s);
        // Seven moves are two full rounds of three points and the start of a third.
        Assert.True(s.StepUntil(() => mover.moves.Count >= 7, 20f));
        Assert.Equal(["P1", "P2", "P3", "P1", "P2", "P3", "P1"], mover.moves.ConvertAll(m => m.point));
        // In a loop P3 is not an end, so it must be approached at full speed as well.
        Assert.DoesNotContain(mover.moves, m => m.slowDown);
        Assert.DoesNotContain("end", events);
        Assert.True(patrol.IsPatrolling);
    }

    /// <summary>A move the mover refuses, or one it calls done without ever showing a distance, counts as reached.</summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_point_the_mover_refuses_or_calls_reached_at_once_does_not_hold_the_patrol(bool refuse, bool noDistance)
    {
        var s = new EnemyScene();
        var (_, mover, events) = Patrol(s, loop: false);
        mover.refuse = refuse;
        mover.reportNoDistance = noDistance;
        Begin(s);
        // Three waits of 0.5 s take about 1.5 s, so 5 s are enough unless a point holds the patrol
        // up.
        Assert.True(s.StepUntil(() => events.Contains("end"), 5f));
        Assert.Equal(3, mover.moves.Count);
        Assert.Equal(3, events.FindAll(e => e == "reach").Count);
    }

    [Theory]
    [InlineData("alarm during the delay")]
    [InlineData("alarm on the way")]
    [InlineData("death on the way")]
    public void The_alarm_or_death_stops_the_patrol_for_good(string when)
    {
        var s = new EnemyScene();
        var (patrol, mover, _) = Patrol(s, loop: true);
        var health = new SharedVariable<int> { initialValue = 3 };
        patrol.health = new SharedReference<int>(health);
        patrol.beginDelay = when == "alarm during the delay" ? 1f : 0f;
        Begin(s);
        // With a delay of 1 s, the alarm at 0.5 s comes before the first move. Otherwise 0.2 s
        // falls inside the first move of 0.5 s, which is why 0 or 1 moves are expected.
        s.StepSeconds(when == "alarm during the delay" ? 0.5f : 0.2f);
        if (when.StartsWith("alarm")) s.Alarm.Value = true;
        else health.Value = 0;
        var moved = mover.moves.Count;
        // A move and its wait take about 1 s together, so a patrol still running would show
        // further moves in this time.
        s.StepSeconds(4f);
        Assert.Equal(when == "alarm during the delay" ? 0 : 1, moved);
        Assert.Equal(moved, mover.moves.Count);
        Assert.False(patrol.IsPatrolling);
        // The mover is stopped once even where the delay had not yet let it move.
        Assert.Equal(1, mover.stops);
    }

    /// <summary>Patrol and cover drive the same agent: the patrol lets go before the first run to cover,
    /// whether the enemy was there when the step began or joined it under way.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void On_the_alarm_a_patrolling_soldier_stops_and_runs_to_cover(bool joinsRunningStep)
    {
        var s = new EnemyScene();
        var cover = new Vector3(-6f, 0f, 22f);
        GameObject soldier;
        if (joinsRunningStep) Begin(s);
        soldier = s.Spawn("Soldier", new Vector3(4f, 0f, 26f), cover);
        using (s.Engine.MakeCurrent())
        {
            var route = new GameObject("Soldier Route", s.Step.Transform);
            new GameObject("A", route.Transform).Transform.Position = new Vector3(10f, 0f, 30f);
            new GameObject("B", route.Transform).Transform.Position = new Vector3(4f, 0f, 34f);
            soldier.GetComponent<EnemyPatrol>()!.pointContainer = route.AddComponent<PointContainer>();
        }
        if (!joinsRunningStep) Begin(s);
        var patrol = soldier.GetComponent<EnemyPatrol>()!;
        var ai = EnemyScene.AI(soldier);
        // More than a unit from its spawn point, the soldier is truly on its route when the alarm
        // comes.
        Assert.True(s.StepUntil(() => ai.AIState == State.Move && Vector3.Distance(soldier.Transform.Position, new Vector3(4f, 0f, 26f)) > 1f, 5f));
        s.Alarm.Value = true;
        // Checked before another frame is stepped: the patrol must let go within the assignment of
        // the alarm.
        Assert.False(patrol.IsPatrolling);
        Assert.True(s.StepUntil(() => ai.AIState == State.Fire, 10f));
        var at = soldier.Transform.Position;
        // Measured on the ground plane, so a difference in height does not count.
        Assert.True(Vector2.Distance(new Vector2(at.X, at.Z), new Vector2(cover.X, cover.Z)) < 0.6f, $"stopped at {at}, cover at {cover}");
    }

    [Fact]
    public void A_bonus_enemy_at_the_end_of_its_path_leaves_its_step_as_a_kill_and_goes()
    {
        var s = new EnemyScene();
        var kills = new SharedVariable<int>();
        var soldier = s.Spawn("Soldier", new Vector3(0f, 0f, 30f));
        using (s.Engine.MakeCurrent())
        {
            soldier.GetComponent<Enemy>()!.killAmount = kills;
            soldier.AddComponent<EnemyBonusPathController>();
        }
        var other = s.Spawn("Soldier", new Vector3(5f, 0f, 30f));
        Begin(s);
        s.Step1();
        Assert.Equal(2, s.Step.Targets.Count);
        // Called directly in place of walking a path, so the test needs no route.
        using (s.Engine.MakeCurrent()) soldier.GetComponent<EnemyBonusPathController>()!.OnPathCompleted();
        Assert.Equal(1, kills.Value);
        Assert.Single(s.Step.Targets);
        Assert.Same(other.GetComponent<Enemy>(), s.Step.Targets[0]);
        Assert.False(soldier.ActiveSelf);
        using (s.Engine.MakeCurrent()) s.Engine.Destroy(soldier);
        s.Step1(2);
        // Destroying the soldier afterwards must not count it as a second kill.
        Assert.Equal(1, kills.Value);
    }
}
