/*
 * Checks when a soldier's sight of the stopped tank raises the alarm, and what its marker and
 * patrol show meanwhile. Watcher builds a small scene, varied by a setup word, and hands it back
 * with the soldier already on its round. A test then changes the tank's state, steps the scene
 * frame by frame and reads the shared alarm value. Expected times add up the 0.1 s and 0.4 s that
 * pass before the marker fills and the 2 s of filling that Watcher sets, 2.5 s in total.
 */
using System.Numerics;
using Breachline.Game.enemies;
using Breachline.Game.flow;
using Breachline.Game.tank;
using Breachline.Platform.Navigation;
using Breachline.Platform.Objects;
using Breachline.Platform.Physics;

namespace Breachline.Game.Tests.enemies;

/// <summary>
/// xUnit does not run tests of one collection in parallel with each other, so these take turns with
/// the other tests that carry this name.
/// </summary>
[Collection(EnemySceneCollection.Name)]
public sealed class SightTests
{
    private const float Frame = 1f / 60f;

    /// <summary>A patrolling soldier 25 m in front of the tank with a two-point round across its front.</summary>
    private static (EnemyScene s, GameObject soldier) Watcher(string setup = "")
    {
        var s = new EnemyScene();
        using (s.Engine.MakeCurrent())
        {
            // The wall spans x -6 to 6 and y 0 to 4 at z 12, which puts it across the line to the
            // soldier at z 25.
            if (setup == "wall between")
            {
                var wall = new GameObject("Wall", s.Level.Transform);
                wall.Transform.Position = new Vector3(0f, 2f, 12f);
                wall.AddComponent<BoxCollider>().size = new Vector3(12f, 4f, 1f);
            }
            if (setup == "tutorial level")
            {
                var chapters = new GameObject("Chapters").AddComponent<ChapterManager>();
                chapters.dataManager = new DataManager { levelInfos = [new LevelInfo(0, 0)] };
            }
        }
        var at = setup == "out of range" ? new Vector3(0f, 0f, 60f) : new Vector3(0f, 0f, 25f);
        var soldier = setup == "facing away" ? s.SpawnFacing("Soldier", at, 0f) : s.Spawn("Soldier", at);
        using (s.Engine.MakeCurrent())
        {
            if (setup != "posted without a round") GiveRound(s, soldier, at);
            // The expected 1.5 s and 2.5 s in the tests rest on this value; changing it means
            // changing them too.
            soldier.GetComponent<EnemySight>()!.detectionTime = 2f;
            // The round keeps the soldier facing across the tank's view; keep its eyes on the tank instead.
            soldier.GetComponent<NavMeshAgent>()!.updateRotation = false;
        }
        s.Step1(2);
        // The step begins only after the soldier and its round exist and two frames have run. The
        // half second that follows gets the patrol going, which the tests take for granted.
        using (s.Engine.MakeCurrent()) s.Step.Begin();
        s.StepSeconds(0.5f);
        return (s, soldier);
    }

    /// <summary>
    /// The two points lie 3 m to either side of the soldier along x, so a looped round keeps it
    /// near its post for as long as a test runs.
    /// </summary>
    private static void GiveRound(EnemyScene s, GameObject soldier, Vector3 at)
    {
        var route = new GameObject(soldier.Name + " Round", s.Step.Transform);
        new GameObject("A", route.Transform).Transform.Position = at + new Vector3(3f, 0f, 0f);
        new GameObject("B", route.Transform).Transform.Position = at + new Vector3(-3f, 0f, 0f);
        var patrol = soldier.GetComponent<EnemyPatrol>()!;
        patrol.pointContainer = route.AddComponent<PointContainer>();
        patrol.isLoop = true;
    }

    private static void Stop(EnemyScene s) => s.World.States.ChangeState(TankStateMachine.States.ThirdPerson);

    /// <summary>
    /// Tests the alarm before stepping, so an alarm already raised gives 0. Running past the limit
    /// gives infinity, which fails a range check and is just what the tests without an alarm
    /// expect.
    /// </summary>
    private static float SecondsUntilAlarm(EnemyScene s, float limit)
    {
        for (var t = 0f; t < limit; t += Frame)
        {
            if (s.Alarm.Value) return t;
            s.Step1();
        }
        return float.PositiveInfinity;
    }

    [Fact]
    public void A_soldier_that_sees_the_stopped_tank_raises_the_alarm_when_its_marker_fills_and_its_patrol_stops()
    {
        var (s, soldier) = Watcher();
        var patrol = soldier.GetComponent<EnemyPatrol>()!;
        var marker = soldier.GetComponentInChildren<DetectionEffect>()!;
        Assert.True(patrol.IsPatrolling);
        Assert.False(marker.IsShown);
        Stop(s);
        s.StepSeconds(1f);
        Assert.True(marker.IsShown);
        // After 1 s about 0.5 s of the 2 s fill has passed, so the marker must have started but
        // still be well short of full.
        Assert.InRange(marker.Fill, 0.05f, 0.6f);
        Assert.False(s.Alarm.Value);
        // 1 s gone of 0.1 + 0.4 + 2.
        var rest = SecondsUntilAlarm(s, 3f);
        Assert.InRange(rest, 1.5f - 2 * Frame, 1.5f + 2 * Frame);
        Assert.False(patrol.IsPatrolling);
        Assert.Equal(1f, marker.Fill, 3);
        Assert.Equal(marker.alarmColor, marker.detectionImage!.color);
    }

    [Theory]
    [InlineData("wall between")]
    [InlineData("out of range")]
    [InlineData("facing away")]
    [InlineData("tank driving")]
    [InlineData("tutorial level")]
    [InlineData("posted without a round")]
    public void No_alarm_is_raised_by_a_soldier_that_cannot_see_the_stopped_tank(string setup)
    {
        var (s, soldier) = Watcher(setup);
        if (setup != "tank driving") Stop(s);
        else s.World.States.ChangeState(TankStateMachine.States.Move);
        // 6 s is more than twice the 2.5 s a clear sighting takes, so a late alarm would be caught
        // as well.
        Assert.Equal(float.PositiveInfinity, SecondsUntilAlarm(s, 6f));
        Assert.False(soldier.GetComponentInChildren<DetectionEffect>()!.IsShown);
        // Failing to see the tank must not end the round; the one soldier standing still is the
        // one that never got a round.
        Assert.Equal(setup != "posted without a round", soldier.GetComponent<EnemyPatrol>()!.IsPatrolling);
    }

    [Fact]
    public void Losing_sight_mid_fill_drops_the_marker_and_a_new_sighting_starts_the_count_again()
    {
        var (s, soldier) = Watcher();
        var marker = soldier.GetComponentInChildren<DetectionEffect>()!;
        Stop(s);
        s.StepSeconds(2f);
        Assert.True(marker.IsShown);
        // The tank backs off to drive to cover: out of the sensor's reach for a moment.
        s.World.States.ChangeState(TankStateMachine.States.Move);
        s.Step1(2);
        Assert.False(marker.IsShown);
        Assert.False(marker.IsAnimating);
        s.StepSeconds(2f);
        Assert.False(s.Alarm.Value);
        Stop(s);
        // The full 2.5 s is due again. Had the earlier 2 s been kept, the alarm would come about
        // 0.5 s after the stop.
        Assert.InRange(SecondsUntilAlarm(s, 4f), 2.5f - 2 * Frame, 2.5f + 2 * Frame);
    }

    [Fact]
    public void When_one_soldier_raises_the_alarm_the_others_show_that_they_heard_it()
    {
        var (s, watcher) = Watcher();
        // Turned as in the "facing away" setup, this soldier cannot see the tank, so its marker
        // can only come from the alarm.
        var behind = s.SpawnFacing("Soldier", new Vector3(10f, 0f, 30f), 0f);
        var posted = s.Spawn("Soldier", new Vector3(-10f, 0f, 30f));
        using (s.Engine.MakeCurrent())
        {
            GiveRound(s, behind, new Vector3(10f, 0f, 30f));
            behind.GetComponent<NavMeshAgent>()!.updateRotation = false;
        }
        s.Step1(2);
        Stop(s);
        Assert.True(s.StepUntil(() => s.Alarm.Value, 4f));
        var seen = watcher.GetComponentInChildren<DetectionEffect>()!;
        var heard = behind.GetComponentInChildren<DetectionEffect>()!;
        Assert.Equal(seen.alarmColor, seen.detectionImage!.color);
        Assert.True(heard.IsShown);
        Assert.Equal(heard.hearColor, heard.detectionImage!.color);
        s.StepSeconds(0.6f);
        Assert.Equal(1f, heard.Fill, 3);
        // A soldier without a round shows no marker even once the alarm is up.
        Assert.False(posted.GetComponentInChildren<DetectionEffect>()!.IsShown);
    }
}
