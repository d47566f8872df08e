/*
 * Plays a level headless, raises its completion event and follows the result screen from the
 * payment through the coin flight. Both cases share the path up to the launch, where money, stored
 * record and starting points are checked. They then part: one presses Continue and expects the
 * coins gone, the other lets them land on the total.
 */
using Breachline.Game.flow;
using Breachline.Game.ui;
using Breachline.Game.world;
using Breachline.Platform.UI;

namespace Breachline.Game.Tests.ui;

/// <summary>The real result screen after a won level: coins fly from the rows to the total once it is paid.</summary>
public sealed class ResultCoinTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Paid_coins_fly_from_each_row_to_the_total_after_the_payment_and_Continue_stops_them(bool continueMidFlight)
    {
        using var run = new HeadlessGameRun(play: true);
        run.StepUntil(() => GameManager.Instance is { IsLevelPlaying: true }, 20f, "the level");
        using var _ = run.Engine.MakeCurrent();
        var panel = (ResultPanel)run.Engine.GetService<IResultPanel>()!;
        var rewards = panel.rewardManager!;
        var coins = panel.coinFlow!;
        // Two kinds of kill give two rows, and so two flows. The sum in pay covers just these
        // added kills, so both counts must be zero beforehand for the money checks to match.
        rewards.rewards[0].amountVariable.Value += 2;
        rewards.rewards[1].amountVariable.Value += 3;
        var pay = 2 * rewards.rewards[0].baseReward + 3 * rewards.rewards[1].baseReward;
        // Read before the event is raised, as the payment changes this same variable.
        var money = rewards.playerMoney!.Value;
        GlobalBinder.Instance!.levelCompletedEvent!.Raise();
        // PaidTotal stays at -1 until the screen has paid, so zero or more marks the payment.
        run.StepUntil(() => panel.PaidTotal >= 0, 20f, "the payment");
        // Paid in full, and stored, before the first coin leaves.
        Assert.Equal(money + pay, rewards.playerMoney.Value);
        Assert.Equal(money + pay, run.Stored()!.money);
        Assert.False(coins.IsFlowing);
        run.StepUntil(() => coins.Started == 2, 2f, "both rows' coins");
        var flows = coins.flows.Take(2).ToList();
        Assert.All(flows, f => Assert.Equal(f.ProjectileAmount, f.projectiles.Count));
        Assert.False(coins.flows[2].IsFlowing); // two rows, two flows
        // Copied into its own list while the coins are in the air, so the same objects can be
        // examined after the flows have ended.
        var flying = flows.SelectMany(f => f.projectiles).ToList();
        // Each flow burst from its own row's coin.
        var rows = rewards.ActiveRewardItems;
        // Row i is paired with flow i, so flows launched in the wrong order would fail here.
        for (var i = 0; i < 2; i++)
        {
            var from = rows[i].Transform.Find("Coin")!.GameObject.GetComponent<RectTransform>()!.ScreenRect.Center;
            var at = flows[i].GetComponent<RectTransform>()!.ScreenRect.Center;
            Assert.True(System.Numerics.Vector2.Distance(from, at) < 2f, $"flow {i} left from {at}, not the row's coin at {from}");
        }

        if (continueMidFlight)
        {
            run.Step(0.2f);
            Assert.True(coins.IsFlowing);
            run.StepUntil(() => panel.continueButton!.ActiveInHierarchy, 5f, "Continue");
            run.Press(panel.continueButton!.GetComponent<Button>()!);
            Assert.False(coins.IsFlowing);
            // Covers the unused flows too, and looks at the coin objects themselves: IsFlowing
            // alone would not show a coin left on screen.
            Assert.All(coins.flows, f => Assert.All(f.Transform.Children, c => Assert.False(c.GameObject.ActiveSelf)));
        }
        else
        {
            run.StepUntil(() => !coins.IsFlowing, 5f, "the coins to land");
            var total = FlowPlacement.PositionOf(panel.totalRewardText!.Transform.Parent!.Find("Coin")!);
            Assert.All(flying, c =>
            {
                // Compared after rounding to one decimal, so 120.04 and 119.96 count as the same
                // place.
                Assert.Equal(total.X, c.Position.X, 1);
                Assert.Equal(total.Y, c.Position.Y, 1);
                Assert.False(c.transform.GameObject.ActiveSelf);
            });
        }
        // Checked again at the end of both cases: landing or stopping the coins must not change
        // the money already paid.
        Assert.Equal(money + pay, rewards.playerMoney.Value);
        Assert.Equal(0, run.Engine.ExceptionCount);
    }
}
