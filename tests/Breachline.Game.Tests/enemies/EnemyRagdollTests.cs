/*
 * Follows an enemy's body from life through death to rest. While he lives, his ragdoll parts are
 * kinematic, follow the bones and resolve to him when struck; on death they fall free, and the
 * colliders that stood for the living enemy go out. Once the body has lain still, its parts lose
 * gravity and colliders too. The tests spawn a second soldier who is left alive, so killing the
 * first does not leave the step without enemies.
 */
using System.Numerics;
using Breachline.Game.enemies;
using Breachline.Game.tank;
using Breachline.Game.Tests.tank;
using Breachline.Game.world;
using Breachline.Platform.Animation;
using Breachline.Platform.Objects;
using Breachline.Platform.Physics;

namespace Breachline.Game.Tests.enemies;

[Collection(EnemySceneCollection.Name)]
public sealed class EnemyRagdollTests
{
    private static Ragdoll RagdollOf(GameObject enemy) => enemy.Transform.Find("Body")!.GameObject.GetComponent<Ragdoll>()!;

    /// <summary>
    /// One hit of 500 is enough for either kind, and the death is handled inside the call: the
    /// animator is already off when it returns, before any frame has run.
    /// </summary>
    private static void Kill(EnemyScene s, GameObject enemy)
    {
        using var _ = s.Engine.MakeCurrent();
        enemy.GetComponent<DamageReceiver>()!.Hit(500);
    }

    [Theory]
    [InlineData("Soldier")]
    [InlineData("SWAT")]
    public void An_enemy_lives_on_kinematic_parts_that_stand_for_it_and_dies_into_a_free_ragdoll(string kind)
    {
        var s = new EnemyScene();
        var enemy = s.Spawn(kind, new Vector3(0f, 0f, 20f));
        s.Spawn("Soldier", new Vector3(-6f, 0f, 20f));
        s.BeginAndAlarm();
        s.StepSeconds(1f);
        var ragdoll = RagdollOf(enemy);
        var soldier = enemy.GetComponent<SoldierController>()!;
        // The count is fixed so that a part lost from the rig fails here instead of silently
        // dropping out of the loops below.
        Assert.Equal(11, ragdoll.Bodies.Count);
        foreach (var part in ragdoll.Bodies)
        {
            Assert.True(part.isKinematic, $"{kind} {part.Name} should follow its bone while alive");
            Assert.Contains(part, soldier.Rigidbodies);
            // A shell striking an arm strikes the enemy: it is damaged once, and never pushed while alive.
            Assert.Same(enemy, ColliderBinder.OwnerOf(part.GetComponent<Collider>()!));
        }
        var living = enemy.GetComponent<Rigidbody>()!;
        Assert.True(living.Enabled);

        Kill(s, enemy);
        Assert.False(soldier.animator!.Enabled);
        // The parts are checked a few frames after the kill, not at once as the animator is, which
        // leaves time for the switch from kinematic to free bodies.
        s.StepSeconds(0.1f);
        Assert.True(ragdoll.IsLimp);
        foreach (var part in ragdoll.Bodies) Assert.False(part.isKinematic, $"{kind} {part.Name} should fall free");
        // The one capsule that stood for the living enemy is gone; the fallen parts are the body now.
        Assert.False(living.Enabled);
        Assert.False(enemy.GetComponent<CapsuleCollider>()!.Enabled);
        s.StepSeconds(3f);
        // Bodies[0] is the hips. Below 0.45 m after three seconds they cannot still be at standing
        // height, so the body has really collapsed.
        Assert.True(ragdoll.Bodies[0].position.Y < 0.45f, $"{kind} hips at {ragdoll.Bodies[0].position.Y:0.00} m: the body should lie on the ground");
    }

    [Fact]
    public void Colliders_that_stand_for_a_living_enemy_leave_with_its_life()
    {
        var s = new EnemyScene();
        var enemy = s.Spawn("Soldier", new Vector3(0f, 0f, 20f));
        s.Spawn("Soldier", new Vector3(-6f, 0f, 20f));
        GameObject target, highlight;
        using (s.Engine.MakeCurrent())
        {
            // As the templates carry them: one on the enemy's root, one riding on the head's part.
            target = new GameObject("Target", enemy.Transform) { Tag = "Target" };
            target.Transform.LocalPosition = new Vector3(0f, 1.2f, 0f);
            target.AddComponent<SphereCollider>().radius = 0.5f;
            highlight = new GameObject("Highlight", enemy.Transform.Find("Body/" + HumanoidRig.Head)!) { Tag = "Highlight" };
            highlight.AddComponent<SphereCollider>().radius = 0.2f;
            // Both colliders were added after the enemy was spawned, so the soldier has to gather
            // his bodies again to know of them and switch them off when he dies.
            enemy.GetComponent<SoldierController>()!.CollectBodies();
        }
        s.BeginAndAlarm();
        s.StepSeconds(0.5f);
        // Both must be on while he lives, or finding them off after the kill would prove nothing.
        Assert.True(target.GetComponent<Collider>()!.Enabled && highlight.GetComponent<Collider>()!.Enabled);
        Kill(s, enemy);
        s.Step1(2);
        Assert.False(target.GetComponent<Collider>()!.Enabled, "a corpse must not catch the aim as a target");
        Assert.False(highlight.GetComponent<Collider>()!.Enabled, "a corpse must not light up under the aim");
        // The parts themselves stay solid: the body lies where it fell.
        Assert.All(RagdollOf(enemy).Bodies, b => Assert.True(b.GetComponent<Collider>()!.Enabled));
    }

    [Fact]
    public void The_late_switch_off_waits_until_the_body_has_come_to_rest()
    {
        var s = new EnemyScene();
        var enemy = s.Spawn("Soldier", new Vector3(0f, 0f, 20f));
        s.Spawn("Soldier", new Vector3(-6f, 0f, 20f));
        s.BeginAndAlarm();
        s.StepSeconds(0.5f);
        Kill(s, enemy);
        var ragdoll = RagdollOf(enemy);
        var hips = ragdoll.Bodies[0];
        // Still on the move when the switch-off is due (a slide, a slow roll down a bank): it must keep its colliders.
        var seconds = 0f;
        // The hips are pushed sideways at 0.6 m/s every frame until 1.5 s past the delay, so a
        // switch-off that went by time alone would already have come. The vertical speed is kept
        // so that the body still falls normally, and the push waits until the hips are no longer
        // kinematic.
        while (seconds < SoldierController.LimpDelaySeconds + 1.5f)
        {
            if (hips.IsActiveAndEnabled && !hips.isKinematic)
                using (s.Engine.MakeCurrent()) hips.velocity = new Vector3(0.6f, hips.velocity.Y, 0f);
            s.Step1();
            seconds += TankScene.Dt;
        }
        Assert.True(hips.GetComponent<Collider>()!.Enabled, "the switch-off came while the body was still moving");
        Assert.True(hips.useGravity);
        // The pushing has stopped, so the body can settle, and only then may the colliders go.
        Assert.True(s.StepUntil(() => !hips.GetComponent<Collider>()!.Enabled, 6f), "once at rest the body should be switched off");
        foreach (var part in ragdoll.Bodies)
        {
            Assert.False(part.useGravity);
            Assert.False(part.GetComponent<Collider>()!.Enabled);
        }
        // Without colliders nothing holds the body up, so it stays in place only because gravity
        // went off with them.
        var lying = hips.position;
        s.StepSeconds(1f);
        Assert.True(Vector3.Distance(lying, hips.position) < 0.01f, "switched off, the body stays where it rests");
    }
}
