/*
 * Takes a helicopter enemy through patrol flight, alarm, gunfire and the slide to its firing
 * point, then through its fall and explosion. Spawn places it in an EnemyScene and hands over an
 * optional route and firing points; Kill deals the deadly hit. Tests of a single movement usually
 * call BeginAndAlarm, stop the move under way, set the mover's fields and then step the scene
 * until a condition holds. The order matters, because the alarm can set off moves of its own that
 * would disturb the measured one.
 */
using System.Numerics;
using Breachline.Game.enemies;
using Breachline.Game.flow;
using Breachline.Game.sound;
using Breachline.Game.tank;
using Breachline.Game.world;
using Breachline.Platform.Hosting;
using Breachline.Platform.Objects;
using Breachline.Tests;
using State = Breachline.Game.enemies.EnemyAI.State;

namespace Breachline.Game.Tests.enemies;

/// <summary>
/// xUnit does not run classes of the same collection in parallel with each other, so these tests
/// take turns with the other classes under this name.
/// </summary>
[Collection(EnemySceneCollection.Name)]
public sealed class HelicopterTests
{
    private static readonly Vector3 Hover = new(0f, 12f, 35f);

    private sealed record Heli(GameObject go, FlyingEnemyMover mover, FlyingEnemyController controller, EnemyAI ai);

    private static Heli Spawn(EnemyScene s, Vector3 at, Vector3[]? route = null, Vector3[]? firingPoints = null)
    {
        // The turn of 180 degrees points the nose along −z, toward the tank.
        var go = s.SpawnFacing("Helicopter", at, 180f);
        using (s.Engine.MakeCurrent())
        {
            if (route != null) go.GetComponent<EnemyPatrol>()!.pointContainer = Points(s, go.Name + " Route", route);
            if (firingPoints != null) go.GetComponent<CoverBehaviour>()!.coverPoints = Points(s, go.Name + " Firing Points", firingPoints);
        }
        return new Heli(go, go.GetComponent<FlyingEnemyMover>()!, go.GetComponent<FlyingEnemyController>()!, go.GetComponent<EnemyAI>()!);
    }

    /// <summary>
    /// Creates game objects without making the engine current itself, so the caller must have done
    /// so, as Spawn does. Children are added in array order, which gives the points their order.
    /// </summary>
    private static PointContainer Points(EnemyScene s, string name, Vector3[] at)
    {
        var container = new GameObject(name, s.Step.Transform);
        for (var i = 0; i < at.Length; i++) new GameObject("P" + i, container.Transform).Transform.Position = at[i];
        return container.AddComponent<PointContainer>();
    }

    private static Transform Point(EnemyScene s, Vector3 at)
    {
        using var _ = s.Engine.MakeCurrent();
        var go = new GameObject("Point", s.Step.Transform);
        go.Transform.Position = at;
        return go.Transform;
    }

    private static void Kill(EnemyScene s, Heli h)
    {
        using var _ = s.Engine.MakeCurrent();
        h.go.GetComponent<DamageReceiver>()!.Hit(1000);
    }


    [Fact]
    public void The_alarm_puts_a_live_helicopter_into_alarm_then_fire_and_leaves_a_dead_one_alone()
    {
        var s = new EnemyScene();
        var live = Spawn(s, Hover);
        var dead = Spawn(s, Hover + new Vector3(10f, 0f, 0f));
        var seen = new List<State>();
        var seenDead = new List<State>();
        live.ai.OnAIStateChange += seen.Add;
        s.Step1(2);
        using (s.Engine.MakeCurrent()) s.Step.Begin();
        s.Step1();
        Kill(s, dead);
        // Listening starts after the kill, so the change to Dead is not recorded and any entry
        // would come from the alarm.
        dead.ai.OnAIStateChange += seenDead.Add;
        s.Alarm.Value = true;
        // No frame is stepped after the alarm is set: both changes must happen within that
        // assignment.
        Assert.Equal([State.Alarm, State.Fire], seen);
        Assert.Empty(seenDead);
        Assert.Equal(State.Dead, dead.ai.AIState);
    }

    /// <summary>
    /// A positive targetX lies to the helicopter's right. With 30 the target stands at x = −30 and
    /// the bank must be −20; a target straight ahead gives none.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(30f, -20f)]
    [InlineData(-30f, 20f)]
    public void Before_the_alarm_it_banks_away_from_the_side_its_target_lies_on(float targetX, float bank)
    {
        var s = new EnemyScene();
        var h = Spawn(s, Hover);
        s.Step1(2);
        // Facing the tank (−z): a target to its right lies toward −x.
        var target = Point(s, Hover + new Vector3(-targetX, 0f, -40f));
        using (s.Engine.MakeCurrent()) h.mover.Move(target, false);
        s.Step1();
        Assert.Equal(bank, h.mover.TargetTilt);
        // TargetTilt has its full value after one frame, but the body only eases toward it. After
        // half a second the roll is therefore checked for its side and for more than 2 degrees,
        // not for the full 20.
        s.StepSeconds(0.5f);
        var roll = EulerAngles.Wrap180(EulerAngles.FromQuaternion(h.go.Transform.Rotation).Z);
        if (bank == 0f) Assert.InRange(roll, -0.5f, 0.5f);
        else Assert.True(MathF.Sign(roll) == MathF.Sign(bank) && MathF.Abs(roll) > 2f, $"roll {roll} for a bank of {bank}");
        Assert.Equal(State.Idle, h.ai.AIState);
    }

    [Fact]
    public void After_the_alarm_a_slide_longer_than_the_distance_lands_exactly_on_the_target()
    {
        var s = new EnemyScene();
        var h = Spawn(s, Hover);
        s.BeginAndAlarm();
        var target = Point(s, Hover + new Vector3(1f, 0f, 0f));
        using (s.Engine.MakeCurrent())
        {
            // Ends whatever move the alarm began and puts the helicopter back, so that the
            // distance to the target is exactly one unit.
            h.mover.Stop();
            h.go.Transform.Position = Hover;
            // Gives a slide of 2 units in a frame of nominal length. The target is 1 unit away, so
            // a step that was not cut short would overshoot it by 1.
            h.mover.moveSpeed = 2f / s.World.Clock.Nominal;
            h.mover.Move(target, false);
        }
        s.Step1();
        Assert.Equal(target.Position, h.go.Transform.Position);
    }

    [Fact]
    public void Slowing_near_the_target_eases_the_speed_toward_one_and_never_below()
    {
        var s = new EnemyScene();
        var h = Spawn(s, Hover);
        s.BeginAndAlarm();
        var target = Point(s, Hover + new Vector3(0f, 0f, 6f));
        using (s.Engine.MakeCurrent())
        {
            h.mover.Stop();
            h.mover.moveSpeed = 10f;
            // The target is 6 units away, well inside this threshold, so the slowing applies from
            // the first frame.
            h.mover.slowDownThreshold = 100f;
            // An empty mask leaves the arrival test no collider to find, so touching the target's
            // reach sphere does not end the move early.
            h.mover.reachTargetLayer = 0;
            h.mover.Move(target, true);
        }
        var lowest = float.MaxValue;
        for (var i = 0; i < 300; i++)
        {
            s.Step1();
            lowest = MathF.Min(lowest, h.mover.CurrentSpeed);
        }
        // The lower bound shows that the speed stops at 1, the upper one that it really came down
        // from 10 to about that value.
        Assert.InRange(lowest, 1f, 1.05f);
    }

    [Fact]
    public void Before_the_alarm_the_patrol_flies_it_round_its_route_and_its_state_stays_idle()
    {
        var s = new EnemyScene();
        var route = new[] { new Vector3(20f, 12f, 40f), new Vector3(-20f, 12f, 40f) };
        var h = Spawn(s, Hover, route);
        var patrol = h.go.GetComponent<EnemyPatrol>()!;
        var states = new List<State>();
        h.ai.OnAIStateChange += states.Add;
        s.Step1(2);
        using (s.Engine.MakeCurrent()) s.Step.Begin();
        // The index names the point being flown to: 1 means that the first point has been reached,
        // and 0 again means that the second has.
        Assert.True(s.StepUntil(() => patrol.CurrentPointIndex == 1, 20f), "never reached the first point");
        // Cruising and banking cost the frame nothing.
        Assert.Equal(0, Allocations.Min(() => s.Step1(20)));
        Assert.True(s.StepUntil(() => patrol.CurrentPointIndex == 0, 30f), "never came round to the first point again");
        Assert.Empty(states);
        Assert.True(patrol.IsPatrolling);
    }

    [Fact]
    public void After_the_alarm_it_faces_the_tank_slides_to_its_firing_point_and_bobs_only_once_there()
    {
        var s = new EnemyScene();
        var firing = new Vector3(8f, 10f, 28f);
        var h = Spawn(s, Hover, [new Vector3(20f, 12f, 40f)], [firing]);
        s.BeginAndAlarm();
        // It sets off once the burst it opened with is over.
        Assert.True(s.StepUntil(() => h.mover.IsMoving, 3f), "never set off");
        s.Step1(3);
        // Three frames into the slide it is still on its way, so a bob here would have started too
        // early.
        Assert.False(h.controller.IsBobbing);
        Assert.True(s.StepUntil(() => h.controller.IsBobbing, 10f), "never started the bob");
        // Arrived means its hull (up to 3 m from its centre) touches the reach sphere round the point.
        Assert.True(Vector3.Distance(h.go.Transform.Position, firing) < h.mover.reachPointRadius + 3.1f, $"bobbing at {h.go.Transform.Position}");
        s.StepSeconds(3f);
        // Nor do hovering, the bob and the turn to the tank.
        Assert.Equal(0, Allocations.Min(() => s.Step1(20)));
        var toTank = Vector3.Normalize(s.World.Tank.Transform.Position - h.go.Transform.Position);
        // A dot product of 0.95 allows the nose to be about 18 degrees off the tank.
        Assert.True(Vector3.Dot(h.go.Transform.Forward, toTank) > 0.95f, "nose off the tank");
        // The bob lifts it by up to a unit and no more.
        Assert.InRange(h.go.Transform.Position.Y - firing.Y, -0.6f, 1.6f);
        Assert.Equal(State.Fire, h.ai.AIState);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Its_gun_hits_the_tank_once_while_enemies_may_hit_and_never_otherwise(bool canHit)
    {
        var s = new EnemyScene(hitInterval: 30f);
        s.CanHit.Value = canHit;
        // The only firing point is the spawn position itself, so the shots do not have to wait for
        // a long slide.
        var h = Spawn(s, new Vector3(0f, 8f, 25f), firingPoints: [new Vector3(0f, 8f, 25f)]);
        var gun = h.go.GetComponent<GunfireController>()!;
        s.BeginAndAlarm();
        Assert.True(s.StepUntil(() => gun.BulletsFired >= 10, 10f));
        // Leaves the bullets already in the air time to land before hits and health are compared.
        s.StepSeconds(1f);
        // The flag is read as each bullet leaves and cleared by the first to land: only the bullets sent
        // before that hurt, and none at all while the flag is down.
        Assert.Equal(canHit, gun.HitsFired > 0);
        Assert.InRange(gun.HitsFired, 0, gun.numberOfBullet);
        // With the flag down HitsFired must be 0, so this also demands a tank still at its full
        // 100.
        Assert.Equal(100 - gun.damage * gun.HitsFired, s.TankHealth.Value);
    }

    [Fact]
    public void Shot_down_it_spins_sinks_straight_onto_the_ground_and_explodes_there_through_its_blast()
    {
        var s = new EnemyScene();
        var counters = new RunCounters();
        // The counters have to be registered before the kill, since the kill itself is what gets
        // counted, not the later explosion.
        s.Engine.AddService(counters);
        var h = Spawn(s, Hover);
        var near = s.Spawn("Soldier", new Vector3(3f, 0f, 35f));
        var blast = h.mover.explosionTrigger!;
        s.BeginAndAlarm();
        // Without a move under way, any sideways drift in the fall would come from the wreck
        // itself, which the X and Z checks below would show.
        using (s.Engine.MakeCurrent()) h.mover.Stop();
        var yaw = EulerAngles.FromQuaternion(h.go.Transform.Rotation).Y;
        Kill(s, h);
        Assert.Equal(1, counters.Get("helicoptersDestroyed"));
        s.StepSeconds(0.3f);
        Assert.NotEqual(yaw, EulerAngles.FromQuaternion(h.go.Transform.Rotation).Y);
        Assert.Equal(Hover.X, h.go.Transform.Position.X, 3);
        Assert.Equal(Hover.Z, h.go.Transform.Position.Z, 3);
        Assert.True(s.StepUntil(() => h.mover.HasExploded, 5f), "never hit the ground");
        Assert.False(h.go.ActiveSelf);
        Assert.InRange(h.go.Transform.Position.Y, 0.5f, 2.5f);
        Assert.Equal(1, blast.BlastCount);
        Assert.True(EnemyScene.Health(near) <= 0, "the crash spared the soldier beside it");
        // Looks for this helicopter's own entry, as the step's list may hold other targets.
        Assert.Equal(0, s.Step.Targets.Count(t => t is Enemy e && e.GameObject == h.go));
    }

    [Theory]
    [InlineData(false, 0f)]
    [InlineData(true, 0.5f)]
    public void A_wreck_over_nothing_explodes_at_the_fall_floor_and_a_delayed_blast_outlives_it(bool withFallPoint, float delay)
    {
        var s = new EnemyScene();
        var h = Spawn(s, Hover);
        var blast = h.mover.explosionTrigger!;
        s.BeginAndAlarm();
        // The fall point is at height 50, above the helicopter at 12, yet the wreck must sink:
        // only the point's X and Z steer it.
        var fall = Point(s, new Vector3(30f, 50f, 35f));
        using (s.Engine.MakeCurrent())
        {
            h.mover.Stop();
            // With no layers to crash on, the wreck passes any ground and goes on down to
            // FallFloor.
            h.mover.collisionLayer = 0;
            h.mover.deadMoveSpeed = 40f;
            // Far beyond the 5 seconds waited below, so the time limit cannot be what sets off the
            // explosion.
            h.mover.deadFallTimeLimit = 100f;
            if (withFallPoint) h.mover.fallPoint = fall;
            blast.explosionDelay = delay;
        }
        Kill(s, h);
        s.Step1(3);
        var p = h.go.Transform.Position;
        if (withFallPoint) Assert.True(p.X > Hover.X && p.Y < Hover.Y, $"heading for the fall point's column, at {p}");
        else Assert.Equal(Hover.X, p.X, 3);
        Assert.True(s.StepUntil(() => h.mover.HasExploded, 5f), "fell for ever");
        Assert.Equal(FlyingEnemyMover.FallFloor, h.go.Transform.Position.Y, 3);
        if (withFallPoint) Assert.Equal(fall.Position.X, h.go.Transform.Position.X, 3);
        Assert.True(s.StepUntil(() => blast.BlastCount == 1, 2f), "the blast went with the wreck");
        // The blast must have left the helicopter's hierarchy, or it would be switched off with
        // the wreck before a delay of 0.5 s had run out.
        Assert.False(blast.Transform.IsChildOf(h.go.Transform));
    }

    [Fact]
    public void A_wreck_that_never_reaches_the_floor_explodes_at_its_time_limit()
    {
        var s = new EnemyScene();
        var h = Spawn(s, Hover);
        s.BeginAndAlarm();
        using (s.Engine.MakeCurrent())
        {
            h.mover.Stop();
            // A speed of 0 keeps the wreck in the air, which leaves the time limit as the cause of
            // the explosion.
            h.mover.deadMoveSpeed = 0f;
            h.mover.deadFallTimeLimit = 2f;
        }
        Kill(s, h);
        s.StepSeconds(1f);
        // A falling wreck, its spin and its crash test cost the frame nothing.
        Assert.Equal(0, Allocations.Min(() => s.Step1(10)));
        // The time stepped up to here must stay under the 2 s limit; the wait of up to 1 s that
        // follows goes past it.
        s.StepSeconds(0.3f);
        Assert.False(h.mover.HasExploded);
        Assert.True(s.StepUntil(() => h.mover.HasExploded, 1f));
        Assert.Equal(1, h.mover.explosionTrigger!.BlastCount);
    }

    [Fact]
    public void Each_helicopter_hushes_only_its_own_rotors_when_it_dies_and_its_loop_goes_with_it()
    {
        var s = new EnemyScene();
        SoundManager manager;
        using (s.Engine.MakeCurrent()) manager = new SoundManager(new SharedVariable<bool>(), new SharedVariable<bool> { initialValue = true });
        var a = Spawn(s, Hover);
        var b = Spawn(s, Hover + new Vector3(15f, 0f, 0f));
        // A loop that has faded to volume 0 counts as gone here, even while its sound is still
        // among the active ones.
        SoundController[] Loops() => manager.ActiveSounds.Where(x => x.key == "helicopterIdle" && x.source!.volume > 0f).ToArray();
        Assert.True(s.StepUntil(() => Loops().Length == 2, 3f), "the rotors are not heard");
        var loops = Loops();
        Assert.All(loops, l => Assert.True(l.source!.loop && l.source.spatialBlend == 1f));
        s.Step1(2);
        // The helicopters hover 15 units apart, so the loop nearest to the first one is its own.
        var near = loops.OrderBy(l => Vector3.Distance(l.Transform.Position, a.go.Transform.Position)).First();
        Assert.True(Vector3.Distance(near.Transform.Position, a.go.Transform.Position) < 0.5f, "the loop is not where the helicopter is");
        Kill(s, a);
        Assert.True(s.StepUntil(() => Loops().Length == 1, 5f), "the dead one's rotors never stopped");
        Assert.Contains(manager.ActiveSounds, x => x.key == "helicopterDestroyed");
        // Shot down and removed straight after, mid-fade: its loop is cut at once, not left to fade.
        Kill(s, b);
        s.Step1();
        // The first helicopter's loop has already gone, so the single one left is the second's,
        // still fading and audible one frame after its death.
        Assert.Single(Loops());
        using (s.Engine.MakeCurrent()) EngineObject.Destroy(b.go);
        s.Step1(2);
        Assert.Empty(Loops());
    }
}
