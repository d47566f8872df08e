/*
 * Runs the player tank from its content template on the headless physics ground and checks how it
 * rests, how tracks and gun colliders follow their parts, and how it drives a route. Each test
 * builds its own TankScene, lets the tank settle for a second or two, and then disturbs it. The
 * settling comes first because the tank is created slightly above the ground.
 */
using System.Numerics;
using Breachline.Game.tank;
using Breachline.Platform.Objects;

namespace Breachline.Game.Tests.tank;

public sealed class TankDriveTests
{
    [Fact]
    public void The_template_builds_a_tank_with_eight_wheels_a_side_that_settles_on_its_suspension()
    {
        var s = new TankScene();
        Assert.Equal(8, s.Controller.WheelCollidersL.Count);
        Assert.Equal(8, s.Controller.WheelCollidersR.Count);
        s.StepSeconds(2f);
        Assert.All(s.Controller.AllWheelColliders, w => Assert.True(w.wheelCollider!.isGrounded, w.Name));
        Assert.True(s.Body.velocity.Length() < 0.2f, $"still moving at {s.Body.velocity}");
        // A dot product of 0.98 allows a tilt of about 11 degrees, enough for the uneven ground.
        Assert.True(Vector3.Dot(s.Tank.Transform.Up, Vector3.UnitY) > 0.98f);
        // The scene's log sink stores each line as its level, a colon and the text, so the prefix
        // picks out errors.
        Assert.DoesNotContain(s.Lines, l => l.StartsWith("Error"));
    }

    [Fact]
    public void Track_links_keep_to_the_ground_and_hang_at_full_travel_in_the_air()
    {
        var s = new TankScene(relief: 0.4f);
        s.StepSeconds(2f);
        var links = new List<TrackBone>();
        s.Tank.GetComponentsInChildren(links, false);
        Assert.Equal(16, links.Count);
        var physics = Platform.Physics.PhysicsExtensions.Physics(s.Engine);
        foreach (var link in links)
        {
            var at = link.Transform.Position;
            // The ray starts two metres above the link, so the tank's own body is passed to be
            // left out and the ray reaches the ground.
            Assert.True(physics.Raycast(at + Vector3.UnitY * 2f, -Vector3.UnitY, out var ground, 5f, Platform.Physics.PhysicsLayers.DefaultRaycastLayers, false, s.Body), link.Name);
            Assert.InRange(at.Y - ground.point.Y, 0.03f, 0.07f);
            Assert.Same(link.pivot!.Transform, link.Transform.Parent);
        }

        // Lifted clear of the ground, every link hangs one suspension travel below its rest place.
        s.Body.isKinematic = true;
        s.Body.Teleport(s.Body.position + Vector3.UnitY * 5f, s.Body.rotation, true);
        s.Step(2);
        var travel = s.Controller.WheelCollidersL[0].wheelCollider!.suspensionDistance;
        // The drop runs along the pivot's local Z axis: a travel of 0.3 would give (0, 0, -0.3).
        Assert.All(links, l => Assert.Equal(new Vector3(0f, 0f, -travel), l.Transform.LocalPosition));
    }

    [Fact]
    public void The_gun_colliders_turn_with_the_turret_and_stand_for_the_tank()
    {
        var s = new TankScene();
        s.StepSeconds(1f);
        var turret = s.Tank.Transform.Find("Turret")!;
        var barrel = s.Tank.Transform.Find("Turret/Barrel")!;
        // A quarter turn about the vertical takes the barrel from +Z to +X, which the check on
        // onBarrel.X confirms.
        turret.LocalRotation = Quaternion.CreateFromYawPitchRoll(MathF.PI / 2f, 0f, 0f);
        s.Step(2);

        // Straight down onto the middle of the barrel, now pointing out over the right track.
        var onBarrel = barrel.TransformPoint(new Vector3(0f, 0f, 2.2f));
        Assert.True(onBarrel.X > 2f);
        var physics = Platform.Physics.PhysicsExtensions.Physics(s.Engine);
        // Here the tank's body is not left out, since its own collider is what the ray has to hit.
        Assert.True(physics.Raycast(onBarrel + Vector3.UnitY * 3f, -Vector3.UnitY, out var hit, 3.5f, Platform.Physics.PhysicsLayers.DefaultRaycastLayers, false));
        Assert.Equal("BarrelCollider", hit.collider.GameObject.Name);
        Assert.Same(s.Tank, Game.world.ColliderBinder.OwnerOf(hit.collider));
    }

    [Fact]
    public void Driving_a_route_of_three_points_arrives_within_tolerance_facing_the_fight()
    {
        var s = new TankScene();
        s.StepSeconds(1f);
        var (points, look) = s.ThreePointRoute();
        var arrived = 0;
        s.Movement.MoveToPoint(points, look, () => arrived++);
        // MoveToPoint has to enter Move itself, before any frame is stepped.
        Assert.Equal(TankStateMachine.States.Move, s.States.State);
        Assert.True(s.StepUntil(() => arrived > 0, 90f), $"no arrival; tank at {s.Tank.Transform.Position}, point {s.Movement.CurrentPointIndex}");
        // The callback counts, so a second arrival report would fail here.
        Assert.Equal(1, arrived);
        Assert.Equal(0, s.Movement.StallRecoveries);
        var p = s.Tank.Transform.Position;
        // 10 and 85 are the X and Z of P3 in ThreePointRoute and must change with it.
        var d = new Vector2(p.X - 10, p.Z - 85).Length();
        Assert.True(d < PlayerMovementHandler.ArrivalDistance + 3f, $"stopped {d:0.0} m from the last point");
        var turret = s.Gun.mainGun!.Forward;
        var toLook = Vector3.Normalize(new Vector3(look.Position.X - p.X, 0, look.Position.Z - p.Z));
        Assert.True(Vector3.Dot(Vector3.Normalize(turret with { Y = 0 }), toLook) > 0.98f, $"turret faces {turret}, fight is {toLook}");
        // The legs measure about 30, 35 and 34 m, so 60 m leaves room for cut corners but rules
        // out a drive that skipped most of the route.
        Assert.True(s.Controller.DistanceDriven > 60f);
        s.StepSeconds(3f);
        Assert.True(s.Body.velocity.Length() < 0.5f, "the tank keeps rolling after the drive");
    }
}
