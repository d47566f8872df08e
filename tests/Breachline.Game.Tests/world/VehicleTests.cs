/*
 * Runs cars from content templates in a BlastWorld and watches what damage and driving do to them
 * over time. The first two tests kill a car through its DamageReceiver, then step past the
 * blaster's explosionDelay to see the blast, the thrown roof and the removal of the car. The last
 * moves a tank into a trigger zone that starts a Driver, then redirects the drive while it is
 * under way. Changes to live objects go through w.Do, and the step calls between them move time
 * on.
 */
using System.Numerics;
using Breachline.Game.tank;
using Breachline.Game.world;
using Breachline.Platform.Objects;
using Breachline.Platform.Physics;

namespace Breachline.Game.Tests.world;

public sealed class VehicleTests
{
    [Fact]
    public void A_shot_car_burns_for_its_delay_explodes_once_throws_its_roof_and_is_gone_two_seconds_after_the_blast()
    {
        var w = new BlastWorld();
        var car = w.Spawn("templates/world/Car", Vector3.Zero);
        w.Step(2);
        var blaster = car.GetComponent<VehicleBlaster>()!;
        var trigger = blaster.explosionTrigger!;
        var roof = blaster.topObject!;
        var flames = blaster.flameParticle!;
        var receiver = car.GetComponent<DamageReceiver>()!;
        w.Do(() => receiver.health.Value = 5);
        // A hit of 8 is more than the 5 health left, so this one shot starts the fire.
        w.Do(() => receiver.Hit(8));
        w.Step(2);
        Assert.True(blaster.IsBurning);
        Assert.True(flames.IsPlaying);
        // The checks bracket the delay: no blast 0.1 s before it is up, one blast about 0.1 s
        // after.
        w.StepSeconds(blaster.explosionDelay - 0.1f);
        Assert.Equal(0, trigger.BlastCount);
        w.StepSeconds(0.2f);
        Assert.Equal(1, trigger.BlastCount);
        var roofBody = roof.GetComponent<Rigidbody>();
        Assert.NotNull(roofBody);
        Assert.Equal(VehicleBlaster.TopMass, roofBody!.mass);
        var roofStart = roof.Transform.Position.Y;
        w.StepSeconds(0.5f);
        Assert.True(roof.Transform.Position.Y > roofStart + 0.3f, "the roof was not thrown up");
        // A hit on the wreck during the wait for its removal must not start another blast or count
        // a second vehicle, which the last two checks confirm.
        w.Do(() => receiver.Hit(10));
        // With the 0.5 s above, this brings the time since the blast to about 1.8 s, so the car
        // still exists. The next 0.4 s takes it past 2 s.
        w.StepSeconds(1.2f);
        Assert.False(car.IsDestroyed);
        w.StepSeconds(0.4f);
        Assert.True(car.IsDestroyed);
        Assert.Equal(1, trigger.BlastCount);
        Assert.Equal(1, w.Counters.Get("vehiclesDestroyed"));
    }

    [Fact]
    public void A_roof_already_flying_keeps_the_body_it_has_when_its_car_blows()
    {
        var w = new BlastWorld();
        var car = w.Spawn("templates/world/Car", Vector3.Zero);
        w.Step(2);
        var blaster = car.GetComponent<VehicleBlaster>()!;
        Rigidbody thrown = null!;
        w.Do(() =>
        {
            // The roof gets its own body before the car is hit, and the mass of 7 marks it, so a
            // replaced or altered body would be noticed.
            thrown = blaster.topObject!.AddComponent<Rigidbody>();
            thrown.mass = 7f;
        });
        w.Do(() => car.GetComponent<DamageReceiver>()!.Hit(100));
        w.StepSeconds(blaster.explosionDelay + 0.2f);
        var bodies = new List<Rigidbody>();
        blaster.topObject!.GetComponents(bodies);
        // The list must hold this very instance and nothing else, which rules out both a second
        // body and a swapped one.
        Assert.Equal([thrown], bodies);
        Assert.Equal(7f, thrown.mass);
        Assert.DoesNotContain(w.Lines, l => l.StartsWith("Error", StringComparison.Ordinal));
    }

    [Fact]
    public void A_driven_car_crosses_to_its_destination_when_the_tank_enters_its_zone_and_a_new_drive_replaces_the_old()
    {
        var w = new BlastWorld();
        var car = w.Spawn("templates/world/DrivenCar", new Vector3(-10f, 0f, 10f));
        var driver = car.GetComponent<Driver>()!;
        GameObject destination = null!, tank = null!;
        w.Do(() =>
        {
            destination = new GameObject("Across");
            destination.Transform.Position = new Vector3(10f, 0f, 10f);
            driver.destination = destination.Transform;
            driver.duration = 2f;
            var zone = w.Engine.Instantiate(w.Catalog.GetTemplate("templates/world/CarTrigger"), new Vector3(0f, 0f, 0f), Quaternion.Identity);
            zone.GetComponent<CarTrigger>()!.car = driver;
            tank = new GameObject("Tank") { Tag = "Player" };
            tank.Transform.Position = new Vector3(0f, 1f, -8f);
            tank.AddComponent<BoxCollider>().size = new Vector3(2f, 1.5f, 3f);
            var body = tank.AddComponent<Rigidbody>();
            body.mass = 1000f;
            body.useGravity = false;
            // From z = -8 at 8 units a second the tank is near z = -4 after half a second, still
            // short of the zone around the origin. The 1.5 s allowed after that is enough to carry
            // it through.
            body.velocity = new Vector3(0f, 0f, 8f);
        });
        w.StepSeconds(0.5f);
        Assert.False(driver.IsDriving);
        Assert.True(w.StepUntil(() => driver.IsDriving, 1.5f), "the tank's entry sent the car nowhere");
        w.StepSeconds(1f);
        var halfway = car.Transform.Position.X;
        // One second into a two-second drive from x = -10 to 10 the car should be near 0. The wide
        // range leaves room for the frame in which the drive began.
        Assert.InRange(halfway, -5f, 5f);
        // A second call starts from where the car is; the first drive no longer pulls it.
        w.Do(() => destination.Transform.Position = new Vector3(halfway, 0f, 30f));
        w.Do(driver.Move);
        w.StepSeconds(2.5f);
        // If the first drive were still running it would have pulled x on towards 10. The 2.5 s
        // wait outlasts the 2 s duration, so the new drive has also arrived.
        Assert.Equal(halfway, car.Transform.Position.X, 1);
        Assert.Equal(30f, car.Transform.Position.Z, 1);
    }
}
