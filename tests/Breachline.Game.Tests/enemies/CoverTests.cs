/*
 * Checks how a soldier uses its cover points once the alarm sounds: the order it visits them, what
 * it does when a point or the soldier itself is badly placed, and how a run ends. The tests spawn
 * soldiers with their points into an EnemyScene, add walls if the case needs them, call
 * BeginAndAlarm, then step the scene and read the AI state, the bullets fired and the cover
 * behaviour's progress. Waits for a state carry a time limit, so a stuck soldier fails an
 * assertion.
 */
using System.Numerics;
using Breachline.Game.enemies;
using Breachline.Platform.Objects;
using Breachline.Platform.Physics;
using State = Breachline.Game.enemies.EnemyAI.State;

namespace Breachline.Game.Tests.enemies;

[Collection(EnemySceneCollection.Name)]
public sealed class CoverTests
{
    [Fact]
    public void A_soldier_runs_to_each_cover_point_in_turn_and_fires_from_it()
    {
        var s = new EnemyScene();
        var a = new Vector3(6f, 0f, 24f);
        var b = new Vector3(-6f, 0f, 24f);
        var soldier = s.Spawn("Soldier", new Vector3(0f, 0f, 28f), a, b);
        var ai = EnemyScene.AI(soldier);
        var gun = soldier.GetComponent<GunfireController>()!;
        s.BeginAndAlarm();
        Assert.True(s.StepUntil(() => ai.AIState == State.Fire, 10f));
        Assert.True(Flat(soldier.Transform.Position, a) < 0.6f);
        Assert.True(s.StepUntil(() => ai.AIState == State.Move, 10f));
        // Bullets are counted only once the soldier has gone from Fire back to Move, so the shots
        // must have come before it set off for the second point.
        Assert.True(gun.BulletsFired > 0);
        Assert.True(s.StepUntil(() => ai.AIState == State.Fire, 10f));
        Assert.True(Flat(soldier.Transform.Position, b) < 0.6f);
    }

    /// <summary>A point off the surface or walled off gives a partial path whose end counts as the point;
    /// an enemy in a wall is put on the surface beside it; one that cannot move at all fires where it stands and keeps the point for its next pass.</summary>
    [Theory]
    [InlineData("off the surface", 1)]
    [InlineData("walled in", 1)]
    [InlineData("enemy inside a wall", 1)]
    [InlineData("enemy off the surface", 0)]
    public void A_cover_point_that_cannot_be_reached_still_ends_in_fire_and_never_hangs(string fault, int nextPoint)
    {
        var s = new EnemyScene();
        var start = fault == "enemy off the surface" ? new Vector3(0f, 0f, 150f) : new Vector3(0f, 0f, 26f);
        // Off the surface: high in the air above the ground, beyond the reach that snaps a point onto it.
        var point = fault == "off the surface" ? new Vector3(6f, 6f, 28f) : new Vector3(8f, 0f, 30f);
        using (s.Engine.MakeCurrent())
        {
            // The walls are in place before the soldier is spawned and alarmed. The ring spans x
            // 4.5 to 11.5 and z 26.5 to 33.5 around the point, so the soldier at (0, 0, 26) starts
            // outside it.
            if (fault == "walled in") Ring(s, point);
            if (fault == "enemy inside a wall") Box(s, "Wall", start + new Vector3(0f, 1f, 0f), new Vector3(3f, 2f, 3f));
        }
        var soldier = s.Spawn("Soldier", start, point);
        var ai = EnemyScene.AI(soldier);
        var gun = soldier.GetComponent<GunfireController>()!;
        s.BeginAndAlarm();
        Assert.True(s.StepUntil(() => ai.AIState == State.Fire, 12f));
        // Reaching Fire is not enough: six bullets must follow and the state must still be Fire
        // after them, so a soldier that stops and does nothing fails.
        Assert.True(s.StepUntil(() => gun.BulletsFired >= 6, 15f));
        Assert.Equal(State.Fire, ai.AIState);
        Assert.Equal(nextPoint, soldier.GetComponent<CoverBehaviour>()!.NextCoverPointIndex);
        Assert.Equal(0, s.Engine.ExceptionCount);
    }

    [Fact]
    public void No_cover_points_leave_a_soldier_idle_and_a_single_looped_point_is_used_once()
    {
        var s = new EnemyScene();
        var idle = s.Spawn("Soldier", new Vector3(-4f, 0f, 24f));
        var once = s.Spawn("Soldier", new Vector3(4f, 0f, 24f), new Vector3(6f, 0f, 22f));
        s.BeginAndAlarm();
        s.StepSeconds(8f);
        Assert.Equal(State.Idle, EnemyScene.AI(idle).AIState);
        Assert.Equal(State.Fire, EnemyScene.AI(once).AIState);
        // The run over its one point has finished, yet the soldier is still in Fire: the end of a
        // run does not send it back to Idle.
        Assert.False(once.GetComponent<CoverBehaviour>()!.IsRunning);
    }

    [Fact]
    public void A_second_alarm_in_the_step_starts_no_second_cover_run()
    {
        var s = new EnemyScene();
        var soldier = s.Spawn("Soldier", new Vector3(0f, 0f, 26f), new Vector3(6f, 0f, 24f), new Vector3(-6f, 0f, 24f));
        var cover = soldier.GetComponent<CoverBehaviour>()!;
        s.BeginAndAlarm();
        s.StepSeconds(0.3f);
        // Dropping the flag first makes the next write a real change, so the alarm is raised again
        // while the first cover run is still under way.
        s.Alarm.Value = false;
        s.Alarm.Value = true;
        Assert.True(s.StepUntil(() => EnemyScene.AI(soldier).AIState == State.Fire, 10f));
        // One run to the first of two points leaves the index at 1.
        Assert.Equal(1, cover.NextCoverPointIndex);
    }

    /// <summary>
    /// Compares x and z only, so a difference in height between soldier and cover point does not
    /// count as distance.
    /// </summary>
    private static float Flat(Vector3 p, Vector3 q) => Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(q.X, q.Z));

    /// <summary>
    /// Each wall is 7 long and centred 3 from c, so it reaches 3.5 either way, past its neighbours
    /// at 2.75 to 3.25, and the corners have no gap.
    /// </summary>
    private static void Ring(EnemyScene s, Vector3 c)
    {
        Box(s, "N", c + new Vector3(0f, 1f, 3f), new Vector3(7f, 2f, 0.5f));
        Box(s, "S", c + new Vector3(0f, 1f, -3f), new Vector3(7f, 2f, 0.5f));
        Box(s, "E", c + new Vector3(3f, 1f, 0f), new Vector3(0.5f, 2f, 7f));
        Box(s, "W", c + new Vector3(-3f, 1f, 0f), new Vector3(0.5f, 2f, 7f));
    }

    private static void Box(EnemyScene s, string name, Vector3 at, Vector3 size)
    {
        var go = new GameObject(name, s.Level.Transform);
        go.Transform.Position = at;
        go.AddComponent<BoxCollider>().size = size;
    }
}
