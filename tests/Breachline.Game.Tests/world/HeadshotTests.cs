/*
 * Checks that a shell striking a living enemy's head raises the headshot event once, and that the
 * banner answers it with its pop, hold and fade. Make builds an enemy scene with a soldier and a
 * banner bound to the shared headshot asset, and Fire sends a real shell from the tank's ammo. Two
 * tests skip the shell and raise the event by hand to look at the banner's timing and its
 * allocations. Calls that touch engine objects are wrapped in MakeCurrent.
 */
using System.Numerics;
using Breachline.Game.flow;
using Breachline.Game.tank;
using Breachline.Game.Tests.enemies;
using Breachline.Game.ui;
using Breachline.Platform.Objects;
using Breachline.Platform.UI;
using Breachline.Tests;

namespace Breachline.Game.Tests.world;

public sealed class HeadshotTests
{
    private sealed record Setup(EnemyScene Scene, GameObject Soldier, SharedEvent Headshot, HeadShotManager Banner, CanvasGroup View);

    private static Setup Make(string kind)
    {
        var s = new EnemyScene();
        var soldier = s.Spawn(kind, new Vector3(0f, 0f, 25f));
        // The event is the scene's own asset, not a new one, so what a shell raises in the game
        // reaches both the banner and the test's counter.
        var headshot = s.World.Asset<SharedEvent>("assets/world/events/headshot");
        HeadShotManager banner = null!;
        CanvasGroup view = null!;
        using (s.Engine.MakeCurrent())
        {
            var go = new GameObject("Headshot Banner");
            view = go.AddComponent<CanvasGroup>();
            banner = go.AddComponent<HeadShotManager>();
            banner.view = view;
            banner.headshotEvent = headshot;
        }
        // Gives the soldier and the banner their first frames after the banner's view and event
        // have been assigned.
        s.Step1(3);
        return new Setup(s, soldier, headshot, banner, view);
    }

    /// <summary>
    /// Spawns a shell and gives it a straight course at 60 units per second, replacing whatever
    /// velocity it had. The two points must differ, because normalizing a zero vector gives no
    /// usable direction.
    /// </summary>
    private static TankAmmoProjectile Fire(EnemyScene s, Vector3 from, Vector3 at)
    {
        using var _ = s.Engine.MakeCurrent();
        var ammo = s.World.Controller.tankConfig!.ammo;
        var body = ammo.SpawnProjectile(s.Engine, from, Quaternion.Identity, s.World.Controller)!;
        body.velocity = Vector3.Normalize(at - from) * 60f;
        return body.GetComponent<TankAmmoProjectile>()!;
    }

    // Height of the aim above the soldier's feet, and whether it counts: the head, the chest, the legs.
    [Theory]
    [InlineData("Soldier", 1.85f, 1)]
    [InlineData("SWAT", 1.85f, 1)]
    [InlineData("Soldier", 1.1f, 0)]
    [InlineData("Soldier", 0.4f, 0)]
    public void A_shell_whose_first_strike_is_a_living_enemys_head_raises_the_headshot_once_and_the_banner_plays(string kind, float height, int headshots)
    {
        var (s, soldier, headshot, banner, view) = Make(kind);
        var raised = 0;
        headshot.Register(() => raised++);
        Assert.Equal(0f, view.alpha);
        var at = soldier.Transform.Position + new Vector3(0f, height, 0f);
        // Starts 8 units in front of the aim point at the same height. At 60 units per second that
        // takes about 0.13 s, well inside the one second allowed below.
        var shell = Fire(s, at + new Vector3(0f, 0f, -8f), at);
        Assert.True(s.StepUntil(() => shell.HasExploded, 1f));
        Assert.Equal(headshots, raised);
        // Body and leg hits end here: the banner must still be hidden, and there is no animation
        // to follow.
        if (headshots == 0)
        {
            Assert.Equal(0f, view.alpha);
            return;
        }
        // The banner slams in large and opaque, shrinks home, holds, then fades out.
        Assert.Equal(1f, view.alpha);
        Assert.True(view.Transform.LocalScale.X > 2f, $"banner at scale {view.Transform.LocalScale.X}");
        // The times add up from the strike: by 0.4 s the banner is back at normal scale and still
        // opaque, and by 1.7 s it has faded and its routine is gone.
        s.StepSeconds(0.4f);
        Assert.Equal(1f, view.Transform.LocalScale.X, 2);
        Assert.Equal(1f, view.alpha);
        s.StepSeconds(1.3f);
        Assert.Equal(0f, view.alpha);
        Assert.Null(banner.Running);
    }

    [Fact]
    public void A_shell_into_a_dead_soldiers_head_is_no_headshot()
    {
        var (s, soldier, headshot, _, view) = Make("Soldier");
        var raised = 0;
        headshot.Register(() => raised++);
        // The soldier is killed and given two steps to take that in before the shell is fired at
        // the same height that counts as a head on a living one.
        using (s.Engine.MakeCurrent()) soldier.GetComponent<DamageReceiver>()!.Hit(100);
        s.Step1(2);
        var at = soldier.Transform.Position + new Vector3(0f, 1.85f, 0f);
        var shell = Fire(s, at + new Vector3(0f, 0f, -8f), at);
        Assert.True(s.StepUntil(() => shell.HasExploded, 1f));
        Assert.Equal(0, raised);
        Assert.Equal(0f, view.alpha);
    }

    [Fact]
    public void A_second_headshot_half_a_second_later_restarts_the_banner_from_the_top()
    {
        var (s, _, headshot, banner, view) = Make("Soldier");
        using (s.Engine.MakeCurrent()) headshot.Raise();
        s.StepSeconds(0.5f);
        Assert.Equal(1f, view.Transform.LocalScale.X, 2);
        using (s.Engine.MakeCurrent()) headshot.Raise();
        // Checked without a step in between, so the restart has to happen inside Raise itself.
        Assert.Equal(HeadShotManager.PopScale, view.Transform.LocalScale.X);
        Assert.Equal(1f, view.alpha);
        // This is 1.7 s after the first headshot, when a banner that had not restarted would be
        // gone, but 1.2 s after the second. Another 0.5 s brings the second to 1.7 s and its end.
        s.StepSeconds(1.2f);
        Assert.Equal(1f, view.alpha);
        s.StepSeconds(0.5f);
        Assert.Equal(0f, view.alpha);
        Assert.Null(banner.Running);
    }

    [Fact]
    public void The_banner_builds_nothing_when_it_plays_its_first_headshot_or_any_after()
    {
        var (s, _, headshot, banner, view) = Make("Soldier");
        void Play()
        {
            using (s.Engine.MakeCurrent()) headshot.Raise();
            s.Step1(3);
        }
        // Measured before any headshot has been raised, so work put off until first use would show
        // up here. The later measurement covers plays after the banner has run to its end.
        Assert.Equal(0, Allocations.Min(Play, 1));
        Assert.NotNull(banner.Running);
        s.StepSeconds(2f);
        Assert.Null(banner.Running);
        Assert.Equal(0, Allocations.Min(Play));
        Assert.Equal(1f, view.alpha);
    }
}
