/*
 * Drives a simulated tank along routes and checks when it arrives, how it steers and what
 * interrupts it. Each test builds its own TankScene, gives Movement a list of points with an
 * arrival callback, and steps the physics until the callback has run or a time limit is reached.
 * Arrivals are counted rather than flagged, so a callback that runs twice, or one from a cancelled
 * route, shows up. State changes, new routes and new spawn points are applied in mid-drive to see
 * what is left of the old drive.
 */
using System.Numerics;
using Breachline.Game.tank;
using Breachline.Platform.Objects;
using Breachline.Platform.Physics;

namespace Breachline.Game.Tests.tank;

public sealed class MovementTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_route_with_no_points_or_only_the_current_spot_starts_brakes_and_arrives_quickly(int points)
    {
        var s = new TankScene();
        s.StepSeconds(1f);
        var route = points == 0 ? Array.Empty<Transform>() : [s.Point("Here", s.Tank.Transform.Position).Transform];
        var arrived = 0;
        s.Movement.MoveToPoint(route, null, () => arrived++);
        Assert.True(s.StepUntil(() => arrived > 0, 2f));
        Assert.Equal(1, arrived);
        Assert.Equal(50f, s.Controller.CurrentBrakeInput);
        Assert.Equal(0f, s.Controller.CurrentGasInput);
        // A null route is accepted like an empty one and still reports its arrival, which takes
        // the shared count from 1 to 2.
        s.Movement.MoveToPoint(null, null, () => arrived++);
        Assert.True(s.StepUntil(() => arrived > 1, 2f));
    }

    [Theory]
    [InlineData(0f, -30f)]    // straight behind: still turns
    [InlineData(0.5f, -30f)]  // a little to the right, behind
    [InlineData(-0.5f, -30f)] // a little to the left, behind
    [InlineData(0f, 30f)]     // straight ahead: no steer
    public void Steering_turns_towards_any_point_off_the_axis_including_one_straight_behind(float x, float z)
    {
        var s = new TankScene();
        s.Step();
        var steer = s.Movement.SteerTowards(new Vector3(x, 0, z));
        // Steering is full lock or nothing here. A point straight behind has no side of its own,
        // and x = 0 falls to the right (+1), so the tank cannot get stuck facing away from its
        // target.
        var expected = z > 0 ? 0f : x < 0f ? -1f : 1f;
        Assert.Equal(expected, steer);
    }

    [Fact]
    public void The_steering_angle_ignores_the_tanks_pitch_on_a_slope()
    {
        var s = new TankScene();
        s.Step();
        // The nose is tilted by 0.15 rad, about 8.6°, while the target lies only 0.3 sideways at
        // 40 ahead. If pitch leaked into the angle, the result would no longer be 0.
        s.Body.Teleport(s.Tank.Transform.Position, Quaternion.CreateFromYawPitchRoll(0f, -0.15f, 0f), true);
        Assert.Equal(0f, s.Movement.SteerTowards(new Vector3(0.3f, 0, 40f)));
    }

    [Fact]
    public void Leaving_play_mid_drive_stops_the_drive_and_a_new_spawn_replaces_it()
    {
        var s = new TankScene();
        s.StepSeconds(1f);
        var arrived = 0;
        s.Movement.MoveToPoint([s.Point("Far", new Vector3(0, 0, 90)).Transform], null, () => arrived++);
        s.StepSeconds(4f);
        Assert.True(s.Controller.Speed > 3f);
        s.States.ChangeState(TankStateMachine.States.Idle);
        Assert.False(s.Movement.IsDriving);
        Assert.Equal(0f, s.Controller.CurrentGasInput);
        s.StepSeconds(4f);
        Assert.True(s.Controller.Speed < 1f);
        Assert.Equal(0, arrived);

        s.Movement.MoveToPoint([s.Point("Far2", new Vector3(0, 0, 90)).Transform], null, () => arrived++);
        s.StepSeconds(2f);
        // The spawn comes while the second drive is still under way. Ten seconds later the tank
        // must still be within 1.5 of the new spot, which fails if any of the old drive goes on
        // pushing it.
        s.Movement.SetSpawnPosition(s.Point("Spawn", new Vector3(20, 0.3f, 0)).Transform);
        Assert.False(s.Movement.IsDriving);
        Assert.False(s.Body.isKinematic);
        s.StepSeconds(10f);
        Assert.Equal(0, arrived);
        Assert.True(Vector3.Distance(s.Tank.Transform.Position, new Vector3(20, 0, 0)) < 1.5f);
    }

    [Fact]
    public void A_route_given_mid_drive_replaces_it_without_braking_and_only_the_new_one_arrives()
    {
        var s = new TankScene();
        s.StepSeconds(1f);
        var first = 0;
        var second = 0;
        s.Movement.MoveToPoint([s.Point("Far", new Vector3(0, 0, 90)).Transform], null, () => first++);
        s.StepSeconds(4f);
        // The gas is remembered so that the swap can be compared exactly, with no step in between:
        // same gas and no brake means that the old route was replaced without a stop.
        var gas = s.Controller.CurrentGasInput;
        Assert.True(gas > 0f);
        s.Movement.MoveToPoint([s.Point("Near", s.Tank.Transform.Position + new Vector3(0, 0, 12)).Transform], null, () => second++);
        Assert.Equal(gas, s.Controller.CurrentGasInput);
        Assert.Equal(0f, s.Controller.CurrentBrakeInput);
        Assert.True(s.StepUntil(() => second > 0, 20f));
        s.StepSeconds(3f);
        Assert.Equal((0, 1), (first, second));
    }

    [Fact]
    public void A_tank_blocked_by_a_wall_is_put_at_the_point_after_a_few_seconds_and_goes_on()
    {
        var s = new TankScene();
        using (s.Engine.MakeCurrent())
        {
            var wall = new GameObject("Wall");
            wall.Transform.Position = new Vector3(0, 2f, 12f);
            // The box is centred at height 2 and is 4 high and 40 wide, so it stands from 0 to 4
            // across the whole path at z = 12, and the tank cannot reach z = 30 by driving.
            wall.AddComponent<BoxCollider>().size = new Vector3(40f, 4f, 1f);
        }
        s.StepSeconds(1f);
        var arrived = 0;
        s.Movement.MoveToPoint([s.Point("Behind the wall", new Vector3(0, 0, 30)).Transform, s.Point("Then", new Vector3(0, 0, 60)).Transform], null, () => arrived++);
        Assert.True(s.StepUntil(() => arrived > 0, 40f), $"no arrival; tank at {s.Tank.Transform.Position}");
        Assert.Equal(1, s.Movement.StallRecoveries);
        // The first point is at z = 30, so a position beyond 40 shows that the tank drove on
        // towards 60 after its single recovery.
        Assert.True(s.Tank.Transform.Position.Z > 40f);
    }

    [Fact]
    public void Reset_parks_the_body_and_a_spawn_point_makes_it_dynamic_again()
    {
        var s = new TankScene();
        s.StepSeconds(0.5f);
        s.Controller.Reset();
        Assert.True(s.Body.isKinematic);
        s.Movement.SetSpawnPosition(s.Point("Spawn", new Vector3(5, 0.3f, 5)).Transform);
        Assert.False(s.Body.isKinematic);
        Assert.Equal(new Vector3(5, 0.3f, 5), s.Tank.Transform.Position);
    }
}
