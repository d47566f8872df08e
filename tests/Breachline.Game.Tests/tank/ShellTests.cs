/*
 * Fires shells through the tank's ammo configuration and checks what their blasts damage, push and
 * leave alone, and how shells and blast effects are used again. Receiver places targets with a
 * health of their own, and Shell spawns a projectile for the scene's tank and overrides its
 * velocity, so a test decides where it flies. A shell explodes on contact, at the end of its
 * lifetime or when told to, then parks until a later spawn takes it back. Health left on the
 * targets shows how many times a blast counted.
 */
using System.Numerics;
using Breachline.Game.flow;
using Breachline.Game.tank;
using Breachline.Game.world;
using Breachline.Platform.Objects;
using Breachline.Platform.Physics;

namespace Breachline.Game.Tests.tank;

public sealed class ShellTests
{
    /// <summary>
    /// Targets start at 100, so one blast leaves 60 and two leave 20. Damage applied twice
    /// therefore always shows in the number.
    /// </summary>
    private const int Damage = 40; // the first damage tier in the tank's content

    private static DamageReceiver Receiver(TankScene s, string name, Vector3 at, int health = 100)
    {
        // The engine is made current because the GameObject constructor is not given one. The same
        // holds for the spawn in Shell.
        using var _ = s.Engine.MakeCurrent();
        var go = new GameObject(name);
        go.Transform.Position = at;
        go.AddComponent<BoxCollider>().size = new Vector3(1f, 2f, 1f);
        var r = go.AddComponent<DamageReceiver>();
        r.health = new SharedReference<int>(health);
        return r;
    }

    private static TankAmmoConfig Ammo(TankScene s) => s.Controller.tankConfig!.ammo;

    private static TankAmmoProjectile Shell(TankScene s, Vector3 at, Vector3 velocity)
    {
        using var _ = s.Engine.MakeCurrent();
        var body = Ammo(s).SpawnProjectile(s.Engine, at, Quaternion.Identity, s.Controller)!;
        body.velocity = velocity;
        return body.GetComponent<TankAmmoProjectile>()!;
    }

    [Fact]
    public void A_spent_shell_waits_hidden_and_still_below_the_level_and_the_next_shot_flies_and_blasts_with_it()
    {
        // The tank stands at z = 12 and the shell starts at z = 16, already clear of it. The
        // target's near face is at 19.5, so at speed 60 the hit comes after roughly 0.06 s.
        var s = new TankScene(at: new Vector3(0, 0.3f, 12));
        var target = Receiver(s, "Target", new Vector3(0f, 1f, 20));
        s.StepSeconds(0.5f);
        var first = Shell(s, new Vector3(0, 0.6f, 16f), new Vector3(0, 0, 60f));
        Assert.True(s.StepUntil(() => first.IsParked, 2f));
        Assert.Equal(100 - Damage, target.Health);
        var body = first.GetComponent<Rigidbody>()!;
        Assert.True(body.isKinematic);
        Assert.Equal(Vector3.Zero, body.velocity);
        Assert.True(first.Transform.Position.Y < ShellRack.ParkingOrigin.Y + 1f);
        Assert.All(first.Transform.Children, c => Assert.False(c.GameObject.ActiveSelf));
        // Parked shells sit apart and far from the level: nothing there to touch or be hit by.
        s.StepSeconds(1f);
        Assert.True(first.IsParked);
        Assert.Equal(100 - Damage, target.Health);

        var second = Shell(s, new Vector3(0, 0.6f, 16f), new Vector3(0, 0, 60f));
        // Getting the same object back proves the reuse. The checks that follow cover the state
        // that would otherwise carry over from the first flight: exploded flag, age, kinematic
        // body and hidden children.
        Assert.Same(first, second);
        Assert.False(second.IsParked || second.HasExploded);
        Assert.Equal(0f, second.LifeTime);
        Assert.False(body.isKinematic);
        Assert.All(second.Transform.Children, c => Assert.True(c.GameObject.ActiveSelf));
        Assert.True(s.StepUntil(() => second.IsParked, 2f));
        Assert.Equal(100 - 2 * Damage, target.Health);
    }

    [Fact]
    public void A_blast_damages_every_owner_once_resolves_child_colliders_pushes_loose_bodies_and_spares_the_shooter()
    {
        var s = new TankScene(at: new Vector3(0, 0.3f, 12));
        var near = Receiver(s, "Near", new Vector3(1.8f, 1f, 19));
        var far = Receiver(s, "Far", new Vector3(-2f, 1f, 20));
        var outside = Receiver(s, "Outside", new Vector3(9f, 1f, 20));
        var tank = s.Tank.GetComponent<DamageReceiver>()!;
        GameObject crate;
        using (s.Engine.MakeCurrent())
        {
            // An owner with two more colliders on children that stand for it.
            for (var i = 0; i < 2; i++)
            {
                var part = new GameObject($"Part{i}", far.Transform);
                // The parts sit at z = 19.4 and 18.8, in front of their owner at 20. Three
                // colliders are then in reach for one receiver, and counting each would leave -20
                // instead of 60.
                part.Transform.LocalPosition = new Vector3(0, 0, -0.6f - i * 0.6f);
                part.AddComponent<SphereCollider>().radius = 0.3f;
                part.AddComponent<ColliderBinder>().parent = far.GameObject;
            }
            crate = new GameObject("Loose crate");
            // The crate stands in the line of fire, with its near face at z = 18, so it is what
            // sets the shell off. The other targets lie to the sides of that line.
            crate.Transform.Position = new Vector3(0, 0.6f, 18.5f);
            crate.AddComponent<BoxCollider>().size = Vector3.One;
            crate.AddComponent<Rigidbody>().mass = 50f;
        }
        // The crate settles during this half second, so speed measured after the blast comes from
        // the blast and not from its fall.
        s.StepSeconds(0.5f);
        var tankHealth = tank.Health;
        var shell = Shell(s, new Vector3(0, 0.6f, 16f), new Vector3(0, 0, 60f));
        Assert.True(s.StepUntil(() => shell.HasExploded, 2f));
        s.Step(2);
        Assert.True(shell.IsParked);
        Assert.Equal(100 - Damage, near.Health);
        Assert.Equal(100 - Damage, far.Health);
        Assert.Equal(100, outside.Health);
        Assert.Equal(tankHealth, tank.Health);
        Assert.True(crate.GetComponent<Rigidbody>()!.velocity.Length() > 0.5f, "the loose crate was not pushed");
    }

    [Fact]
    public void A_shell_spawned_inside_two_colliders_explodes_once_and_its_end_of_life_does_not_explode_it_again()
    {
        var s = new TankScene(at: new Vector3(0, 0.3f, -40));
        var a = Receiver(s, "A", new Vector3(-0.4f, 1f, 10));
        var b = Receiver(s, "B", new Vector3(0.4f, 1f, 10));
        s.StepSeconds(0.3f);
        // A covers x from -0.9 to 0.1 and B from -0.1 to 0.9, so a shell at x = 0 touches both
        // from the start and could be set off by each.
        var shell = Shell(s, new Vector3(0, 1f, 10f), Vector3.Zero);
        s.Step(3);
        Assert.True(shell.HasExploded);
        // An extra call on a spent shell must do nothing; otherwise both targets would drop to 20.
        shell.Explode();
        Assert.Equal((100 - Damage, 100 - Damage), (a.Health, b.Health));
    }

    [Fact]
    public void A_shell_that_hits_nothing_explodes_once_after_its_lifetime()
    {
        var s = new TankScene(at: new Vector3(0, 0.3f, -40));
        var r = Receiver(s, "Sky target", new Vector3(0, 200f, 0));
        using (s.Engine.MakeCurrent()) r.GameObject.AddComponent<Rigidbody>().useGravity = false;
        var shell = Shell(s, new Vector3(0, 202f, 0), Vector3.Zero);
        shell.GetComponent<Rigidbody>()!.useGravity = false;
        // Out of reach of the target's collider but inside the blast.
        shell.GetComponent<Rigidbody>()!.Teleport(new Vector3(0, 203.5f, 0), Quaternion.Identity, true);
        // The two waits bracket the lifetime: still whole after 4.5 s, exploded by 5.5 s. With
        // gravity off for both bodies, the distance between them stays the same meanwhile.
        s.StepSeconds(4.5f);
        Assert.False(shell.HasExploded);
        s.StepSeconds(1f);
        Assert.True(shell.HasExploded);
        Assert.Equal(100 - Damage, r.Health);
    }

    [Fact]
    public void A_finished_blast_effect_goes_back_to_the_pool_and_the_next_blast_reuses_it()
    {
        var s = new TankScene(at: new Vector3(0, 0.3f, -40));
        s.StepSeconds(0.3f);
        var blast = Ammo(s).explosionTemplate!;
        var pool = EffectPool.Of(s.Engine);
        var first = Shell(s, new Vector3(0, 3f, 0), Vector3.Zero);
        first.Explode();
        s.Step();
        Assert.Equal(0, pool.FreeCount(blast));
        s.StepSeconds(3.5f);
        Assert.Equal(1, pool.FreeCount(blast));
        Shell(s, new Vector3(5, 3f, 0), Vector3.Zero).Explode();
        // The count goes from 1 to 0 because this blast took the waiting effect. It ends at 1
        // again, not 2, so no second effect was made.
        Assert.Equal(0, pool.FreeCount(blast));
        s.StepSeconds(3.5f);
        Assert.Equal(1, pool.FreeCount(blast));
    }

    [Fact]
    public void A_crowded_blast_damages_every_receiver_in_reach()
    {
        var s = new TankScene(at: new Vector3(0, 0.3f, -40));
        s.StepSeconds(0.3f);
        var centre = new Vector3(0, 1f, 20);
        var crowd = new List<DamageReceiver>();
        for (var i = 0; i < 150; i++)
        {
            // Steps of 2.4 rad, about 137.5°, spread the receivers around the centre, and i % 3
            // puts 50 each at distances 1.5, 2.5 and 3.5.
            var a = i * 2.4f;
            var r = Receiver(s, $"R{i}", centre + new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)) * (1.5f + i % 3));
            r.GetComponent<BoxCollider>()!.size = new Vector3(0.2f, 2f, 0.2f);
            crowd.Add(r);
        }
        s.Step();
        // The shell starts above the boxes, whose tops are at height 2, and is told to blast at
        // the crowd's centre instead. A cap below 150 on the colliders handled in one blast would
        // leave some receivers at 100.
        Shell(s, centre + Vector3.UnitY * 2f, Vector3.Zero).Explode(centre);
        Assert.All(crowd, r => Assert.Equal(100 - Damage, r.Health));
    }
}
