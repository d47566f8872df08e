/*
 * Tests the enemy tank through its states: Alarm while the turret turns onto the player, Move
 * while it drives to cover, Fire, and Dead. Whether it drives depends on its cover behaviour,
 * which tests disable to make it fight from where it stands or supply with a point to send it
 * there. Each scene lets a few frames pass and begins the step before raising the alarm, since the
 * alarm is what sets the tank going. The last test checks how the autoplay target picker ranks
 * such a tank against a soldier.
 */
using System.Numerics;
using Breachline.Game.enemies;
using Breachline.Game.flow;
using Breachline.Game.tank;
using Breachline.Game.Tests.flow;
using Breachline.Platform.Navigation;
using Breachline.Platform.Objects;
using State = Breachline.Game.enemies.EnemyAI.State;

namespace Breachline.Game.Tests.enemies;

[Collection(EnemySceneCollection.Name)]
public sealed class EnemyTankTests
{
    /// <summary>
    /// Degrees about the vertical axis: 0 along +z, 90 along +x, negative towards -x.
    /// </summary>
    private static float Yaw(Vector3 forward) => MathF.Atan2(forward.X, forward.Z) * 180f / MathF.PI;

    // Degrees between where the turret points and the player's tank, on the ground plane.
    private static float AimError(EnemyScene s, EnemyTankController tank)
    {
        // Yaws jump from 180 to -180, so the plain difference can exceed half a turn. In the first
        // test a turret at 90° and a player at about -165° differ by 255°, which the last line
        // turns into the true 105°.
        var to = s.World.Tank.Transform.Position - tank.topPart!.Position;
        var error = MathF.Abs(Yaw(tank.topPart.Forward) - Yaw(to)) % 360f;
        return error > 180f ? 360f - error : error;
    }

    [Fact]
    public void Without_cover_the_tank_turns_its_turret_onto_the_player_then_fires_shells_and_keeps_following()
    {
        var s = new EnemyScene();
        // The hull faces +x, away from the player, so the turret has a wide turn to make and
        // cannot pass the aim check by standing still.
        var enemy = s.SpawnFacing("EnemyTank", new Vector3(8f, 0f, 30f), 90f);
        var tank = enemy.GetComponent<EnemyTankController>()!;
        var cover = enemy.GetComponent<CoverBehaviour>()!;
        cover.Enabled = false;
        var gun = enemy.GetComponent<GunfireController>()!;
        var ai = EnemyScene.AI(enemy);
        var states = new List<State>();
        ai.OnAIStateChange += states.Add;
        s.Step1(2);
        using (s.Engine.MakeCurrent()) s.Step.Begin();
        // Before the alarm the turret must not move at all, even though the step is running.
        var turret = tank.topPart!.LocalRotation;
        s.StepSeconds(1f);
        Assert.Equal(turret, tank.topPart.LocalRotation);
        s.Alarm.Value = true;
        Assert.Equal(State.Alarm, ai.AIState);
        // Sampled 0.05 s before and 0.05 s after the turn is due to end, which pins the change to
        // Fire to TurnSeconds. The list of states also shows that Move was never entered.
        s.StepSeconds(EnemyTankController.TurnSeconds - 0.05f);
        Assert.Equal(State.Alarm, ai.AIState);
        s.StepSeconds(0.1f);
        Assert.Equal([State.Alarm, State.Fire], states);
        Assert.True(AimError(s, tank) < 3f, $"turret {AimError(s, tank)}° off");
        Assert.True(s.StepUntil(() => gun.BulletsFired >= 2, 10f));
        // The player's tank moves off; the turret follows it.
        using (s.Engine.MakeCurrent()) s.World.Tank.Transform.Position = new Vector3(-15f, 0.3f, 0f);
        s.StepSeconds(3f);
        Assert.True(AimError(s, tank) < 3f, $"turret {AimError(s, tank)}° off after the player moved");
    }

    [Fact]
    public void With_cover_points_the_tank_drives_to_its_first_point_on_its_own_surface_then_fires()
    {
        var s = new EnemyScene();
        var point = new Vector3(-10f, 0f, 30f);
        var enemy = s.Spawn("EnemyTank", new Vector3(6f, 0f, 32f), point);
        var tank = enemy.GetComponent<EnemyTankController>()!;
        var gun = enemy.GetComponent<GunfireController>()!;
        var ai = EnemyScene.AI(enemy);
        // Agent type 1 has a navigation surface of its own, and the count below confirms that the
        // tank is registered there.
        Assert.Equal(1, enemy.GetComponent<NavMeshAgent>()!.agentTypeID);
        s.BeginAndAlarm();
        Assert.True(s.StepUntil(() => ai.AIState == State.Move, 2f));
        // Two seconds into a drive of about 16 m the tank is still under way, so its wheels and
        // tracks must have turned.
        s.StepSeconds(2f);
        Assert.Equal(1, NavMesh.Of(s.Engine, 1).AgentCount);
        Assert.True(tank.WheelRotation.X != 0f && tank.TrackOffset.X != 0f);
        Assert.True(s.StepUntil(() => ai.AIState == State.Fire, 20f));
        var at = enemy.Transform.Position;
        // Height is left out, and 1.5 m is allowed because the tank need not halt exactly on the
        // point.
        Assert.True(Vector2.Distance(new Vector2(at.X, at.Z), new Vector2(point.X, point.Z)) < 1.5f, $"stopped at {at}");
        Assert.True(s.StepUntil(() => gun.BulletsFired >= 1, 6f));
    }

    /// <summary>Wheels and tracks turn by distance driven, whatever the frame rate: a slow frame does not slow them.</summary>
    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void Wheels_and_tracks_turn_by_the_distance_driven_at_any_frame_rate(int hz)
    {
        var s = new EnemyScene(clock: new FrameClock(hz));
        var start = new Vector3(-10f, 0f, 30f);
        var enemy = s.Spawn("EnemyTank", start, new Vector3(10f, 0f, 30f));
        var tank = enemy.GetComponent<EnemyTankController>()!;
        // Small rates, so that neither figure wraps over the drive.
        tank.wheelRotateSpeed = 10f;
        // Over the 20 m drive these give about 200 for the wheels and 0.4 for the tracks.
        tank.trackRotationSpeed = 0.02f;
        var ai = EnemyScene.AI(enemy);
        s.BeginAndAlarm();
        Assert.True(s.StepUntil(() => ai.AIState == State.Fire, 20f));
        var driven = Vector3.Distance(start, enemy.Transform.Position);
        // The range guards the measurement: too short a drive would prove little, and one over 21
        // m would mean it overshot its point.
        Assert.InRange(driven, 15f, 21f);
        // The figures must match the distance to within 5 % at all three rates; anything added per
        // frame instead would differ almost fivefold between 30 and 144 Hz. The track offset runs
        // negative when driving forward, hence the sign.
        Assert.InRange(tank.WheelRotation.X, driven * 10f * 0.95f, driven * 10f * 1.05f);
        Assert.InRange(-tank.TrackOffset.X, driven * 0.02f * 0.95f, driven * 0.02f * 1.05f);
    }

    [Fact]
    public void A_dead_tank_stops_at_once_and_burns_and_its_turret_wheels_and_tracks_stand_still()
    {
        var s = new EnemyScene();
        var enemy = s.Spawn("EnemyTank", new Vector3(-8f, 0f, 30f), new Vector3(12f, 0f, 30f));
        var tank = enemy.GetComponent<EnemyTankController>()!;
        var ai = EnemyScene.AI(enemy);
        s.BeginAndAlarm();
        s.StepSeconds(3f);
        // It must still be driving when it is hit, otherwise stopping at once would show nothing.
        Assert.Equal(State.Move, ai.AIState);
        var fire = enemy.Transform.Find("Wreck Fire")!.GameObject;
        Assert.False(fire.ActiveSelf);
        using (s.Engine.MakeCurrent()) enemy.GetComponent<DamageReceiver>()!.Hit(10_000);
        Assert.Equal(State.Dead, ai.AIState);
        var at = enemy.Transform.Position;
        var wheels = tank.WheelRotation;
        var turret = tank.topPart!.Rotation;
        // Moving the player gives a live turret something to follow, so an unchanged rotation
        // proves that the dead one has stopped tracking.
        using (s.Engine.MakeCurrent()) s.World.Tank.Transform.Position = new Vector3(15f, 0.3f, 0f);
        s.StepSeconds(2f);
        Assert.True(Vector3.Distance(at, enemy.Transform.Position) < 0.05f);
        Assert.Equal(wheels, tank.WheelRotation);
        Assert.Equal(turret, tank.topPart.Rotation);
        Assert.True(fire.ActiveSelf);
        // A dead tank has to leave the step's targets, or it would still count among the enemies
        // to be destroyed.
        Assert.DoesNotContain(enemy.GetComponent<Enemy>()!, s.Step.Targets);
    }

    [Fact]
    public void The_bot_aims_at_a_firing_tank_before_a_nearer_soldier()
    {
        var s = new EnemyScene();
        var soldier = s.Spawn("Soldier", new Vector3(-3f, 0f, 14f));
        var enemy = s.Spawn("EnemyTank", new Vector3(6f, 0f, 30f));
        // With no cover to drive to, the tank goes from Alarm straight to Fire, about 31 m from
        // the player against the soldier's 14 m.
        enemy.GetComponent<CoverBehaviour>()!.Enabled = false;
        var picker = new AutoplayTargetPicker(s.Engine);
        s.Step1(2);
        using (s.Engine.MakeCurrent()) s.Step.Begin();
        s.Step1();
        Assert.Same(soldier.GetComponent<DamageReceiver>(), picker.Nearest(s.World.Controller));
        s.Alarm.Value = true;
        Assert.True(s.StepUntil(() => EnemyScene.AI(enemy).AIState == State.Fire, 2f));
        // Firing outweighs distance here. Before the alarm the same picker chose the nearer
        // soldier, and it returns to him as soon as the tank is dead, without a frame in between.
        Assert.Same(enemy.GetComponent<DamageReceiver>(), picker.Nearest(s.World.Controller));
        using (s.Engine.MakeCurrent()) enemy.GetComponent<DamageReceiver>()!.Hit(10_000);
        Assert.Same(soldier.GetComponent<DamageReceiver>(), picker.Nearest(s.World.Controller));
    }
}
