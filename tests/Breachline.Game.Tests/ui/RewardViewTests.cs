/*
 * Checks the number that pops up over a killed target: its price, its place, its movement and
 * fade, and its size on screen. Each test spawns targets from the catalog's templates into an
 * EnemyScene, calls BeginAndAlarm, kills through the DamageReceiver and then steps time while
 * reading the RewardView. The kill and the spawn make the engine current for just their own call.
 * The class belongs to an xUnit collection, so it does not run in parallel with other classes of
 * that collection.
 */
using System.Globalization;
using System.Numerics;
using Breachline.Game.enemies;
using Breachline.Game.flow;
using Breachline.Game.tank;
using Breachline.Game.Tests.enemies;
using Breachline.Game.Tests.tank;
using Breachline.Game.ui;
using Breachline.Platform.Cameras;
using Breachline.Platform.Objects;
using Breachline.Platform.UI;

namespace Breachline.Game.Tests.ui;

/// <summary>The number over a killed target, as the game's enemy and target templates carry it.</summary>
[Collection(EnemySceneCollection.Name)]
public sealed class RewardViewTests
{
    /// <summary>
    /// Places the target under the scene's step, turned half round about the vertical axis. The
    /// engine stays current until the method returns, which covers the whole instantiation.
    /// </summary>
    private static GameObject Spawn(EnemyScene s, string template, Vector3 at)
    {
        using var _ = s.Engine.MakeCurrent();
        return s.Engine.Instantiate(s.World.Catalog.GetTemplate("templates/" + template), at,
            Quaternion.CreateFromYawPitchRoll(MathF.PI, 0f, 0f), s.Step.Transform);
    }

    /// <summary>
    /// One hit of 100,000 is meant to kill outright, so the tests can look at the number straight
    /// after this call without stepping.
    /// </summary>
    private static void Kill(EnemyScene s, GameObject target)
    {
        using var _ = s.Engine.MakeCurrent();
        target.GetComponent<DamageReceiver>()!.Hit(100_000);
    }

    private static RewardView ViewOf(GameObject target) => target.GetComponentInChildren<RewardView>(true)!;

    /// <summary>
    /// Pairs each template with the reward entry expected to pay for it, so a target wired to the
    /// wrong counter shows the wrong price and fails.
    /// </summary>
    public static TheoryData<string, string> Payers => new()
    {
        { "enemies/Soldier", "assets/ui/rewards/soldiers" },
        { "enemies/SWAT", "assets/ui/rewards/swat" },
        { "props/target", "assets/ui/rewards/targets" },
    };

    [Theory]
    [MemberData(nameof(Payers))]
    public void A_kill_pops_the_reward_tables_price_over_the_body_which_rises_fades_and_goes(string template, string entry)
    {
        var s = new EnemyScene();
        var target = Spawn(s, template, new Vector3(4f, 0f, 20f));
        s.BeginAndAlarm();
        var view = ViewOf(target);
        var text = view.valueText!;
        Assert.False(text.GameObject.ActiveInHierarchy);

        // The expected price comes from the asset, so rebalancing the table does not break the
        // test. It must be above 0, because an unpaid kill pops nothing.
        var price = s.World.Asset<RewardItemInfo>(entry).baseReward;
        Assert.True(price > 0);
        Kill(s, target);
        Assert.True(text.GameObject.ActiveInHierarchy);
        Assert.Equal(price.ToString(CultureInfo.InvariantCulture), text.text);
        Assert.Equal(price, view.GetComponent<TargetRewardPopup>()!.Price);
        Assert.Equal(2f, text.Transform.LocalScale.X, 3); // it pops in from twice its size

        // Its lower edge stands at its height over the body.
        var body = target.Transform.Position;
        var start = view.Transform.Position;
        // World height of the canvas: its own height times its accumulated scale. Half of it is
        // taken off the centre below to get the lower edge.
        var tall = view.GetComponent<Canvas>()!.size.Y * view.Transform.LossyScale.Y;
        Assert.Equal(body.X, start.X, 3);
        Assert.Equal(body.Z, start.Z, 3);
        Assert.Equal(body.Y + view.height, start.Y - tall * 0.5f, 3);

        s.StepSeconds(0.25f);
        Assert.Equal(1f, text.Transform.LocalScale.X, 2);
        Assert.Equal(1f, view.Alpha);

        // Then it climbs and fades, never brightening, and is gone once its time is up.
        float alpha = view.Alpha, y = view.Transform.Position.Y, seconds = 0.25f;
        var faded = false;
        // The 5 s limit ends the loop if the number never goes away; the range check on seconds
        // then reports it.
        while (view.IsShowing && seconds < 5f)
        {
            s.Step1();
            seconds += TankScene.Dt;
            // Leaves before alpha and y are overwritten, so both keep the last visible frame; a
            // hidden view reads alpha 0.
            if (!view.IsShowing) break;
            Assert.True(view.Alpha <= alpha + 1e-5f, $"the number brightened at {seconds:0.00} s");
            Assert.True(view.Transform.Position.Y >= y - 1e-5f, $"the number sank at {seconds:0.00} s");
            // A number that jumped from 1 to 0 would pass the never-brightens check, so at least
            // one value in between has to be seen.
            faded |= view.Alpha is > 0.05f and < 0.95f;
            alpha = view.Alpha;
            y = view.Transform.Position.Y;
        }
        Assert.True(faded, "the number vanished without fading");
        Assert.InRange(seconds, view.holdSeconds + view.fadeSeconds - 0.05f, view.holdSeconds + view.fadeSeconds + 0.05f);
        // The last visible frame falls just short of the full climb, hence the allowance of a
        // tenth below and none above.
        Assert.InRange(y - start.Y, view.rise * tall * 0.9f, view.rise * tall);
        Assert.False(text.GameObject.ActiveInHierarchy);
        Assert.Equal(0f, view.Alpha);
    }

    [Fact]
    public void Nothing_pops_for_a_kill_the_table_does_not_pay_or_for_a_target_removed_with_its_level()
    {
        var s = new EnemyScene();
        var unpaid = Spawn(s, "enemies/Soldier", new Vector3(-4f, 0f, 20f));
        var removed = Spawn(s, "enemies/Soldier", new Vector3(4f, 0f, 20f));
        s.BeginAndAlarm();
        // An empty manager prices any counter at 0, which turns this soldier into an unpaid kill.
        ViewOf(unpaid).GetComponent<TargetRewardPopup>()!.rewardManager = new RewardManager();
        Kill(s, unpaid);
        Assert.False(ViewOf(unpaid).IsShowing);
        Assert.False(ViewOf(unpaid).valueText!.GameObject.ActiveInHierarchy);

        var enemy = removed.GetComponent<Enemy>()!;
        // Read after the first soldier's death, so the one extra count below can only come from
        // the removal.
        var kills = enemy.killAmount!.Value;
        var killed = 0;
        enemy.Killed += _ => killed++;
        // Destroying the level takes the soldier away without a hit. The kill count still rises,
        // but Killed must stay silent.
        using (s.Engine.MakeCurrent()) EngineObject.Destroy(s.Level);
        s.Step1();
        Assert.Equal(kills + 1, enemy.killAmount.Value); // still booked for the step, as before
        Assert.Equal(0, killed);
    }

    /// <summary>
    /// From the camera at z = -2 the soldiers stand about 14 and 72 units ahead. Without scaling by
    /// distance the far number would be about a fifth as tall; here the two may differ by 5%.
    /// </summary>
    [Fact]
    public void The_number_reads_the_same_size_near_and_far()
    {
        var s = new EnemyScene();
        using (s.Engine.MakeCurrent())
        {
            var eye = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
            eye.Transform.Position = new Vector3(0f, 2f, -2f);
            eye.AddComponent<Camera>().fieldOfView = 50f;
        }
        var near = Spawn(s, "enemies/Soldier", new Vector3(-2f, 0f, 12f));
        var far = Spawn(s, "enemies/Soldier", new Vector3(6f, 0f, 70f));
        s.BeginAndAlarm();
        Kill(s, near);
        Kill(s, far);
        // Past the 0.25 s pop-in, so both numbers are measured at their settled size.
        s.StepSeconds(0.3f);
        var a = ViewOf(near).GetComponent<Canvas>()!;
        var b = ViewOf(far).GetComponent<Canvas>()!;
        Assert.True(a.IsVisible && b.IsVisible);
        Assert.Equal(a.PixelRect.Height, b.PixelRect.Height, a.PixelRect.Height * 0.05f);
        // Big enough to read on a 720-line window: its digits stand some 40 px tall.
        var digits = ViewOf(far).valueText!;
        Assert.InRange(digits.fontSize * digits.PixelScale, 30f, 60f);
    }
}
