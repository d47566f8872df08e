/*
 * Checks which soldier the player's aim outlines, when the compass markers show, and how a hit on
 * a soldier's overlapping colliders is resolved. A test builds a Rig, which spawns three enemies
 * and, if asked, begins their step. AimAt then turns the third-person view and casts its ray, and
 * the outlines can be read straight afterwards without another frame. The shell test leaves the
 * aim alone and launches a projectile along a line it works out itself.
 */
using System.Numerics;
using Breachline.Game.enemies;
using Breachline.Game.flow;
using Breachline.Game.tank;
using Breachline.Platform.Objects;
using Breachline.Platform.Rendering;

namespace Breachline.Game.Tests.enemies;

/// <summary>
/// Three soldiers from the real template side by side in front of the tank; the aim ray is the
/// third-person view's own, turned at a point, so what it strikes first is what the player's aim
/// would strike.
/// </summary>
public sealed class EnemyHighlightTests
{
    /// <summary>
    /// The outer two stand 4 m to either side and the middle one 3 m farther back, so from the tank
    /// at the origin no soldier hides another.
    /// </summary>
    private static readonly Vector3[] Places = [new(-4f, 0f, 22f), new(0f, 0f, 25f), new(4f, 0f, 22f)];

    private sealed class Rig
    {
        public readonly EnemyScene Scene = new();
        public readonly GameObject[] Soldiers = new GameObject[3];

        /// <summary>
        /// With beginStep false the soldiers exist and have had three frames, but their step is not
        /// running, which is the case where aiming must light nothing.
        /// </summary>
        public Rig(bool beginStep, string kind = "Soldier")
        {
            for (var i = 0; i < 3; i++) Soldiers[i] = Scene.Spawn(kind, Places[i]);
            Scene.Step1(3);
            if (!beginStep) return;
            using (Scene.Engine.MakeCurrent()) Scene.Step.Begin();
            Scene.Step1();
        }

        /// <summary>Points the aim at <paramref name="target"/> and casts the ray, as a frame of aiming does.</summary>
        public void AimAt(Vector3 target)
        {
            // The order matters: a frame passes after the state change so that the third-person
            // view is in force before the pivot is turned, and Publish comes last so that the ray
            // follows the new direction.
            using var _ = Scene.Engine.MakeCurrent();
            Scene.World.States.ChangeState(TankStateMachine.States.ThirdPerson);
            Scene.Step1();
            var pivot = ThirdPersonCameraController.Instance!;
            pivot.LookAt(target);
            pivot.Publish();
        }

        public Vector3 Chest(int i) => Soldiers[i].Transform.Position + new Vector3(0f, 1.2f, 0f);

        /// <summary>
        /// Passing true takes in inactive children too, so an outline on a hidden part cannot
        /// escape the checks.
        /// </summary>
        public static List<OutlineHighlighter> Outlines(GameObject soldier)
        {
            var list = new List<OutlineHighlighter>();
            soldier.GetComponentsInChildren(list, true);
            return list;
        }

        public static bool MarkerOn(GameObject soldier) => soldier.Transform.Find("Compass Marker")!.GameObject.ActiveSelf;
    }

    [Theory]
    // enemy kind, aimed one (-1: the sky above them all), whether the step has begun
    [InlineData("Soldier", 0, true)]
    [InlineData("Soldier", 1, true)]
    [InlineData("Soldier", 2, true)]
    [InlineData("Soldier", -1, true)]
    [InlineData("Soldier", 1, false)]
    [InlineData("SWAT", 2, true)]
    [InlineData("SWAT", -1, true)]
    public void Only_the_enemy_under_the_aim_is_outlined_and_only_while_his_step_runs(string kind, int aimed, bool begun)
    {
        var rig = new Rig(begun, kind);
        // A first aim at another soldier, so the case also shows that moving the aim takes the outline along.
        rig.AimAt(rig.Chest(aimed == 0 ? 2 : 0));
        // For -1 the point lies 40 m up, above the middle soldier, so the ray passes over all
        // three and the outline lit by the first aim must go out again.
        rig.AimAt(aimed >= 0 ? rig.Chest(aimed) : new Vector3(0f, 40f, 25f));
        for (var i = 0; i < 3; i++)
        {
            var outlines = Rig.Outlines(rig.Soldiers[i]);
            Assert.True(outlines.Count >= 10, $"soldier {i} has outlines on his figure's parts ({outlines.Count})");
            var lit = begun && i == aimed;
            foreach (var o in outlines)
            {
                // An unlit outline on a living soldier stays enabled and merely has width 0; only
                // death disables the component, as the next test shows.
                Assert.True(o.Enabled);
                Assert.Equal(lit ? 3f : 0f, o.width);
            }
            // The marker depends on the step alone: once it has begun all three soldiers carry
            // one, aimed at or not.
            Assert.Equal(begun, Rig.MarkerOn(rig.Soldiers[i]));
        }
    }

    [Fact]
    public void A_soldier_killed_under_the_aim_loses_outlines_and_marker_and_hears_no_later_aim()
    {
        var rig = new Rig(beginStep: true);
        rig.AimAt(rig.Chest(1));
        Assert.All(Rig.Outlines(rig.Soldiers[1]), o => Assert.Equal(3f, o.width));
        using (rig.Scene.Engine.MakeCurrent()) rig.Soldiers[1].GetComponent<DamageReceiver>()!.Hit(10_000);
        rig.Scene.Step1();
        Assert.All(Rig.Outlines(rig.Soldiers[1]), o => Assert.False(o.Enabled));
        Assert.False(Rig.MarkerOn(rig.Soldiers[1]));
        var handler = rig.Soldiers[1].GetComponentInChildren<EnemyHighlightHandler>()!;
        var start = handler.onEnemyHighlightStart!;
        // Raising the event by hand with the dead soldier's own object reaches his handler
        // whatever the ray would strike, so this shows that the handler itself no longer answers.
        using (rig.Scene.Engine.MakeCurrent()) start.Raise(handler.GameObject);
        Assert.All(Rig.Outlines(rig.Soldiers[1]), o => Assert.False(o.Enabled));
        // The living still answer the aim.
        rig.AimAt(rig.Chest(2));
        Assert.All(Rig.Outlines(rig.Soldiers[2]), o => Assert.Equal(3f, o.width));
    }

    [Fact]
    public void The_highlight_collider_stands_for_its_soldier_when_a_hit_is_resolved()
    {
        var rig = new Rig(beginStep: true);
        rig.AimAt(rig.Chest(1));
        var pivot = ThirdPersonCameraController.Instance!;
        Assert.True(pivot.HasHit);
        // The first collider struck is the one tagged Highlight, not the soldier's body, so damage
        // reaches him only if OwnerOf leads from it back to his root object.
        var struck = pivot.HitInfo.collider;
        Assert.True(struck.GameObject.CompareTag("Highlight"), $"the aim ray struck {struck.GameObject.Name} first");
        Assert.Same(rig.Soldiers[1], Breachline.Game.world.ColliderBinder.OwnerOf(struck));
    }

    [Fact]
    public void A_shell_fired_at_a_soldier_hurts_him_once_though_two_of_his_colliders_are_in_its_blast()
    {
        var rig = new Rig(beginStep: true);
        var soldier = rig.Soldiers[1];
        var before = EnemyScene.Health(soldier);
        var world = rig.Scene.World;
        var from = world.Tank.Transform.Position + new Vector3(0f, 2f, 3f);
        var to = rig.Chest(1);
        TankAmmoProjectile shell;
        using (rig.Scene.Engine.MakeCurrent())
        {
            var body = world.Controller.tankConfig!.ammo.SpawnProjectile(rig.Scene.Engine, from, Quaternion.Identity, world.Controller)!;
            // The flight is about 22 m at 80 m/s, roughly 0.3 s, well inside the 2 s allowed
            // below.
            body.velocity = Vector3.Normalize(to - from) * 80f;
            shell = body.GetComponent<TankAmmoProjectile>()!;
        }
        Assert.True(rig.Scene.StepUntil(() => shell.HasExploded, 2f));
        // The exact difference is the point: counting each collider in the blast separately would
        // take the damage off twice.
        Assert.Equal(before - shell.Damage, EnemyScene.Health(soldier));
    }
}
