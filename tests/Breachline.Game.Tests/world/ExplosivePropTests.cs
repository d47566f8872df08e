/*
 * Checks the props and worn packs that blow up when their health runs out, and the barrel that
 * hurts what it strikes. The explosive ones are built from templates in a BlastWorld, and a hit on
 * their DamageReceiver sets off the ExplosionTrigger they carry, whose BlastCount and effect on
 * nearby receivers are then read. The world is stepped after spawning, before the first hit, and
 * again afterwards to leave time for the blast. The striking barrel is put together by hand and
 * dropped on its targets instead.
 */
using System.Numerics;
using Breachline.Game.enemies;
using Breachline.Game.tank;
using Breachline.Game.world;
using Breachline.Platform.Objects;
using Breachline.Platform.Physics;
using Breachline.Platform.Rendering;

namespace Breachline.Game.Tests.world;

public sealed class ExplosivePropTests
{
    // Each prop's blast, as its template gives it, and the health the template starts it at.
    [Theory]
    [InlineData("templates/world/Barrel", 10)]
    [InlineData("templates/world/FuelTank", 30)]
    [InlineData("templates/world/Car", 30)]
    public void A_prop_whose_health_keeps_falling_below_zero_explodes_once_and_hits_those_beside_it_once(string template, int startHealth)
    {
        var w = new BlastWorld();
        var prop = w.Spawn(template, Vector3.Zero);
        // With 500 health the bystander outlasts the blast, so a second hit would show as a
        // further loss of the same size.
        var bystander = w.Receiver("Bystander", new Vector3(3f, 1f, 0f), health: 500);
        w.Step(2);
        var receiver = prop.GetComponent<DamageReceiver>()!;
        var trigger = prop.GetComponentInChildren<ExplosionTrigger>()!;
        Assert.Equal(startHealth, receiver.Health);
        // Leaves the prop at 1, which must not set it off. The next hit of 5 takes it to -4 and
        // starts the explosion, and the 6 after that takes it to -10 to show that damage below
        // zero does not start another. A barrel, for example, goes 10, 1, -4, -10.
        w.Do(() => receiver.Hit(startHealth - 1));
        w.Do(() => receiver.Hit(5));
        w.StepSeconds(0.1f);
        w.Do(() => receiver.Hit(6));
        w.StepSeconds(2.5f);
        Assert.Equal(1, trigger.BlastCount);
        // The damage is read from the spawned trigger, so the check holds for each template
        // whatever blast it is given.
        Assert.Equal(500 - trigger.damage, bystander.Health);
    }

    [Fact]
    public void A_prop_switched_off_by_its_data_never_explodes()
    {
        var w = new BlastWorld();
        var barrel = w.Spawn("templates/world/Barrel", Vector3.Zero);
        // The Barrel component is disabled before the first step, while its DamageReceiver stays
        // on. The hit of 50 still lands and takes the health of 10 below zero, but nothing answers
        // it.
        w.Do(() => barrel.GetComponent<Barrel>()!.Enabled = false);
        w.Step(2);
        w.Do(() => barrel.GetComponent<DamageReceiver>()!.Hit(50));
        w.StepSeconds(1f);
        Assert.Equal(0, barrel.GetComponentInChildren<ExplosionTrigger>()!.BlastCount);
        Assert.Equal(0, w.Counters.Get("propsExploded"));
    }

    [Fact]
    public void A_barrel_among_soldiers_takes_them_down_and_a_chain_of_barrels_goes_off_one_after_another()
    {
        var w = new BlastWorld();
        var first = w.Spawn("templates/world/Barrel", Vector3.Zero);
        // Four units away is within reach of the first blast and thirty is not, so the chain must
        // take the second barrel and stop before the third.
        var second = w.Spawn("templates/world/Barrel", new Vector3(4f, 0f, 0f));
        var far = w.Spawn("templates/world/Barrel", new Vector3(30f, 0f, 0f));
        // Soldiers are 40 strong and their collider that blasts find is the "Target" child.
        var soldiers = new DamageReceiver[3];
        for (var i = 0; i < soldiers.Length; i++)
        {
            // Places the three at x of -2, 0 and 2, all 2.5 units to the side of the first barrel.
            soldiers[i] = w.Receiver("Soldier " + i, new Vector3(-2f + 2f * i, 1f, 2.5f), tag: "Enemy", health: 40);
            var owner = soldiers[i].GameObject;
            w.Do(() =>
            {
                // The child carries the tag and the collider, while ColliderBinder points back to
                // the owner, which is how damage found on the child reaches the soldier's
                // receiver.
                var target = new GameObject("Target", owner.Transform) { Tag = ExplosionTrigger.TargetTag };
                target.AddComponent<BoxCollider>().size = new Vector3(0.8f, 1.8f, 0.8f);
                target.AddComponent<ColliderBinder>().parent = owner;
            });
        }
        w.Step(2);
        w.Do(() => first.GetComponent<DamageReceiver>()!.Hit(40));
        // Leaves time for both explosions in turn, as the second barrel is set off by the damage
        // of the first.
        w.StepSeconds(1.5f);
        foreach (var s in soldiers) Assert.True(s.Health <= 0, $"{s.Name} stood the blast with {s.Health}");
        Assert.True(second.GetComponent<Barrel>()!.HasExploded, "the barrel beside did not go off");
        Assert.False(far.GetComponent<Barrel>()!.HasExploded);
        // Counts the first and second barrels, which also shows that neither was counted twice.
        Assert.Equal(2, w.Counters.Get("propsExploded"));
    }

    [Fact]
    public void A_worn_explosive_pack_chars_black_and_its_blast_takes_its_wearer_down()
    {
        var w = new BlastWorld();
        var wearer = w.Receiver("Wearer", new Vector3(0f, 1f, 0f), tag: "Enemy", health: 40);
        GameObject pack = null!;
        w.Do(() =>
        {
            var target = new GameObject("Target", wearer.Transform) { Tag = ExplosionTrigger.TargetTag };
            target.AddComponent<BoxCollider>().size = new Vector3(0.8f, 1.8f, 0.8f);
            target.AddComponent<ColliderBinder>().parent = wearer.GameObject;
            // The pack is made a child of its wearer, then moved slightly up and behind, so the
            // blast starts right beside the wearer's target collider.
            pack = w.Engine.Instantiate(w.Catalog.GetTemplate("templates/enemies/ExplosivePack"), wearer.Transform);
            pack.Transform.LocalPosition = new Vector3(0f, 0.3f, -0.6f);
        });
        w.Step(2);
        var backpack = pack.GetComponent<ExplosiveBackpack>()!;
        // Read after the steps above, once the pack has had frames in which to find its trigger.
        Assert.NotNull(backpack.Trigger);
        // Hits the pack's own receiver, not the wearer's, so the wearer's loss of health can come
        // from the blast alone.
        w.Do(() => pack.GetComponent<DamageReceiver>()!.Hit(40));
        w.StepSeconds(0.5f);
        Assert.Equal(ExplosiveBackpack.CharredColor, pack.GetComponent<MeshRenderer>()!.material.color);
        Assert.True(wearer.Health <= 0);
        Assert.Equal(1, backpack.Trigger!.BlastCount);
    }

    [Fact]
    public void A_striking_barrel_deals_two_for_every_touch_of_a_damageable_target_and_tries_its_crush_once()
    {
        var w = new BlastWorld();
        var target = w.Receiver("Target", new Vector3(0f, 0.5f, 0f));
        var bare = w.Do(() =>
        {
            var go = new GameObject("Bare") { Tag = ExplosionTrigger.TargetTag };
            go.Transform.Position = new Vector3(10f, 0.5f, 0f);
            go.AddComponent<BoxCollider>().size = new Vector3(1f, 1f, 1f);
            return go;
        });
        // Declared out here because they are assigned inside the w.Do callback and used by the
        // drops below.
        Rigidbody barrel = null!;
        BarrelController striker = null!;
        w.Do(() =>
        {
            var go = new GameObject("Striking barrel");
            go.AddComponent<SphereCollider>().radius = 0.3f;
            barrel = go.AddComponent<Rigidbody>();
            striker = go.AddComponent<BarrelController>();
        });
        for (var drop = 0; drop < 3; drop++)
        {
            // Lifts the barrel back above the target for a new fall. Three falls must give three
            // strikes, so one landing may count as a single touch only.
            w.Do(() => barrel.Teleport(new Vector3(0f, 2.5f, 0f), Quaternion.Identity, true));
            w.StepSeconds(1f);
        }
        Assert.Equal(100 - 3 * BarrelController.StrikeDamage, target.Health);
        Assert.True(striker.PlayedCrushSound);
        // An upper limit, not an exact count: after three strikes the crush sound may have ended
        // or not have started, but it must not be stacked.
        Assert.True(w.Playing(BarrelController.CrushSound) <= 1);

        // A "Target" with nothing above it to damage only thuds, at every touch.
        for (var drop = 0; drop < 2; drop++)
        {
            w.Do(() => barrel.Teleport(bare.Transform.Position + new Vector3(0f, 2f, 0f), Quaternion.Identity, true));
            // Polls while stepping, since a short thud could be over by the end of a fixed wait.
            Assert.True(w.StepUntil(() => w.Playing(BarrelController.DropSound) > 0, 1f), $"drop {drop} made no sound");
            // Gives this thud time to end, or the next drop could pass on the sound of the last
            // one.
            w.StepSeconds(1f);
        }
    }
}
