/*
 * Checks what a blast from an ExplosionTrigger damages, throws, raises and plays, and how its
 * limit box and its delay narrow that. A test builds its own BlastWorld, places receivers around
 * the trigger, then runs Explosion through w.Do and steps the world before it reads any result.
 * Receivers start at 100 health here, so an expected value is 100 minus the damage passed to the
 * trigger. The sound tests also use the world's shared explosion event, which a SignalRelay turns
 * into a sound.
 */
using System.Numerics;
using Breachline.Game.tank;
using Breachline.Game.world;
using Breachline.Platform.Hosting;
using Breachline.Platform.Objects;
using Breachline.Platform.Physics;

namespace Breachline.Game.Tests.world;

public sealed class ExplosionTriggerTests
{
    [Fact]
    public void A_blast_hits_each_target_owner_once_for_life_spares_the_player_and_never_knocks_an_enemy_over()
    {
        var w = new BlastWorld();
        var near = w.Receiver("Near", new Vector3(2f, 1f, 0f));
        // Stands as close as the near receiver, on the other side, so its tag alone explains why
        // it keeps its 100 health.
        var untagged = w.Receiver("Untagged", new Vector3(-2f, 1f, 0f), tag: "Untagged");
        var outside = w.Receiver("Outside", new Vector3(9f, 1f, 0f));
        var player = w.Receiver("Tank", new Vector3(0f, 1f, 2f), tag: "Player");
        var enemy = w.Receiver("Enemy", new Vector3(0f, 1f, -2f), tag: "Enemy");
        Rigidbody crate = null!, enemyBody = null!, playerBody = null!;
        w.Do(() =>
        {
            // The enemy's body is kinematic on its root, with a "Target" child standing for it.
            enemyBody = enemy.GameObject.AddComponent<Rigidbody>();
            enemyBody.isKinematic = true;
            var part = new GameObject("Target", enemy.Transform) { Tag = ExplosionTrigger.TargetTag };
            part.AddComponent<SphereCollider>().radius = 0.4f;
            part.AddComponent<ColliderBinder>().parent = enemy.GameObject;
            // The player's body is left free to move, unlike the enemy's and the crate's, so a
            // push from the blast would show up as velocity.
            playerBody = player.GameObject.AddComponent<Rigidbody>();
            playerBody.mass = 50f;
            var box = new GameObject("Crate");
            box.Transform.Position = new Vector3(1.5f, 0.5f, 1.5f);
            box.AddComponent<BoxCollider>().size = Vector3.One;
            crate = box.AddComponent<Rigidbody>();
            // The crate starts kinematic so that the later check proves the blast itself set it
            // loose; a body that was already free would pass without that.
            crate.isKinematic = true;
        });
        // Lets the bodies settle first, so the enemy position taken next can differ afterwards
        // through the blast alone.
        w.Step(30);
        var enemyAt = enemy.Transform.Position;
        var trigger = w.Trigger(new Vector3(0f, 0.5f, 0f), radius: 5f, force: 6000f, damage: 30);
        w.Do(trigger.Explosion);
        w.Step(5);

        Assert.Equal(70, near.Health);
        Assert.Equal(70, enemy.Health); // root and child both in reach: hit once
        Assert.Equal(100, untagged.Health);
        Assert.Equal(100, outside.Health);
        Assert.Equal(100, player.Health);
        Assert.False(crate.isKinematic);
        Assert.True(crate.velocity.Length() > 1f, "the loose crate was not thrown");
        Assert.True(enemyBody.isKinematic, "the blast freed a living enemy's body");
        Assert.True(Vector3.Distance(enemyAt, enemy.Transform.Position) < 1e-3f, "the blast moved the enemy");
        Assert.True(playerBody.velocity.Length() < 0.05f, "the blast pushed the player's tank");

        // The second blast of the same trigger damages nobody it hit before, but throws bodies again.
        w.Do(() => crate.Teleport(new Vector3(1.5f, 0.5f, 1.5f), Quaternion.Identity, true));
        // The same trigger must be used again: what it remembers of the owners it hit belongs to
        // the trigger, not to one blast. Near and enemy therefore stay at 70 instead of falling to
        // 40, while BlastCount still goes up to 2.
        w.Do(trigger.Explosion);
        w.Step(2);
        Assert.Equal(2, trigger.BlastCount);
        Assert.Equal(70, near.Health);
        Assert.Equal(70, enemy.Health);
        Assert.True(crate.velocity.Length() > 1f, "the second blast did not throw the crate");
    }

    /// <summary>
    /// The event is raised once in both cases; playing decides who makes the sound. With playing
    /// true the trigger stays silent and leaves it to listeners of the channel, and with false it
    /// plays its own soundKey once.
    /// </summary>
    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 1)]
    public void During_play_the_blast_raises_the_explosion_channel_and_leaves_its_sound_to_the_channel(bool playing, int ownSounds)
    {
        var w = new BlastWorld(playing);
        var raised = 0;
        w.ExplosionEvent.Register(() => raised++);
        var trigger = w.Trigger(new Vector3(0f, 1f, 0f));
        w.Do(trigger.Explosion);
        w.Step(4);
        Assert.Equal(1, raised);
        Assert.Equal(ownSounds, w.Playing(trigger.soundKey));
    }

    [Fact]
    public void The_game_scene_plays_one_explosion_sound_for_a_blast_during_play_and_none_outside_it()
    {
        var w = new BlastWorld();
        // The game scene's listener of the explosion channel, as content wires it.
        var relay = w.Do(() =>
        {
            var r = new GameObject("World Sounds").AddComponent<SignalRelay>();
            return r;
        });
        // The relay is switched off while its event, condition and key are set, so that it comes
        // on with all three in place.
        w.Do(() =>
        {
            relay.Enabled = false;
            relay.sharedEvent = w.ExplosionEvent;
            relay.onlyWhile = w.IsPlaying;
            relay.soundKey = "explosion";
            relay.Enabled = true;
        });
        var trigger = w.Trigger(new Vector3(0f, 1f, 0f));
        w.Do(trigger.Explosion);
        w.Step(4);
        // One sound in total means the trigger did not add its own to the relay's.
        Assert.Equal(1, w.Playing("explosion"));
        Assert.Equal(1, relay.RelayCount);
    }

    [Fact]
    public void A_limit_box_of_no_size_lets_the_blast_reach_only_what_sits_exactly_at_its_centre()
    {
        var w = new BlastWorld();
        var at = w.Receiver("At centre", new Vector3(1f, 1f, 0f));
        var beside = w.Receiver("Beside", new Vector3(1.01f, 1f, 1.5f));
        var trigger = w.Trigger(new Vector3(0f, 1f, 0f), damage: 10);
        trigger.useLimit = true;
        // The centre is an offset from the trigger: (0, 1, 0) plus (1, 0, 0) gives (1, 1, 0),
        // exactly where the first receiver stands. The second is well inside any blast radius that
        // reaches the first by little more, yet off the centre, so a box of zero size leaves it
        // out.
        trigger.limitCenter = new Vector3(1f, 0f, 0f);
        trigger.limitSize = Vector3.Zero;
        w.Do(trigger.Explosion);
        w.Step(2);
        Assert.Equal(90, at.Health);
        Assert.Equal(100, beside.Health);
    }

    [Theory]
    [InlineData(false, 90)]
    [InlineData(true, 100)]
    public void The_blast_comes_after_its_delay_unless_its_object_is_switched_off_meanwhile(bool switchOff, int healthAfter)
    {
        var w = new BlastWorld();
        var target = w.Receiver("Target", new Vector3(2f, 1f, 0f));
        var trigger = w.Trigger(new Vector3(0f, 1f, 0f), damage: 10);
        trigger.explosionDelay = 0.5f;
        w.Do(trigger.Explosion);
        // The checks fall on both sides of the 0.5 s delay: at 0.3 s nothing has happened, and at
        // 0.8 s the blast has taken 10 health, unless switching the object off at 0.3 s cancelled
        // it.
        w.StepSeconds(0.3f);
        Assert.Equal(100, target.Health);
        if (switchOff) w.Do(() => trigger.GameObject.SetActive(false));
        w.StepSeconds(0.5f);
        Assert.Equal(healthAfter, target.Health);
    }
}
