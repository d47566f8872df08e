/*
 * Checks how kill and headshot counters turn into money on the result panel, and how the reward
 * table prices a counter. Make builds a panel and a reward manager around two shared counters and
 * the fixture's wallet; a test then sets the counters, calls Show and steps time until rows,
 * payment and buttons have appeared. Rows flattens the rows on screen into text for comparison.
 * Counters have to be set before Show, since a showing pays for what was counted by then. Two
 * tests need no panel: one reads prices straight from a manager, the other loads bad content.
 */
using Breachline.Game.flow;
using Breachline.Game.ui;
using Breachline.Platform.Scenes;
using Breachline.Platform.UI;

namespace Breachline.Game.Tests.ui;

public class RewardTests
{
    /// <summary>
    /// Holds what one test works on. The counters are the same objects the reward entries read, so
    /// setting them here is how a test earns something.
    /// </summary>
    private sealed class Screen : IDisposable
    {
        public required MetaFixture m;
        public required ResultPanel panel;
        public required RewardManager rewards;
        public required SharedVariable<int> kills;
        public required SharedVariable<int> heads;

        public void Dispose() => m.Dispose();
    }

    private static Screen Make()
    {
        var m = new MetaFixture();
        var kills = new SharedVariable<int>();
        var heads = new SharedVariable<int>();
        // The row is built in code with both labels set, because Rows reads the description and
        // the value of each active item.
        var row = new CodeTemplate("Row", (engine, parent) =>
        {
            var go = engine.CreateObject("Row", parent);
            go.AddComponent<RectTransform>();
            var item = go.AddComponent<RewardItem>();
            item.rewardDescription = UiBuilder.Label(go.Transform, "Text", "");
            item.rewardValue = UiBuilder.Label(go.Transform, "Value", "");
            return go;
        });
        // Two entries, 25 a kill and 40 a headshot. The first text has {x} twice, which shows that
        // both occurrences are replaced by the count; the second has none and stays as written.
        var rewards = new RewardManager
        {
            rewardItemTemplate = row,
            rewardGenerateDelay = 0.3f,
            playerMoney = m.money,
            rewards =
            [
                new RewardItemInfo { baseReward = 25, amountVariable = new SharedReference<int>(kills), rewardText = "{x} KILLS ({x})" },
                new RewardItemInfo { baseReward = 40, amountVariable = new SharedReference<int>(heads), rewardText = "HEADSHOTS" },
            ],
        };
        // Assigned inside the Build callback, which has to run before the return below reads it.
        ResultPanel panel = null!;
        m.Build("Result", go =>
        {
            var group = go.AddComponent<CanvasGroup>();
            panel = go.AddComponent<ResultPanel>();
            panel.rewardManager = rewards;
            panel.dataManager = m.data;
            panel.canvasGroup = group;
            panel.rewardsParent = UiBuilder.Rect(go.Transform, "Rows").Transform;
            panel.title = UiBuilder.Label(go.Transform, "Title", "");
            panel.totalTextParents = UiBuilder.Rect(go.Transform, "Total").Transform;
            panel.totalRewardText = UiBuilder.Label(panel.totalTextParents, "Value", "");
            var buttons = UiBuilder.Rect(go.Transform, "Buttons").Transform;
            panel.continueButton = UiBuilder.Button(buttons, "Continue", "CONTINUE").GameObject;
            panel.replayButton = UiBuilder.Button(buttons, "Replay", "REPLAY").GameObject;
        });
        m.f.Step();
        return new Screen { m = m, panel = panel, rewards = rewards, kills = kills, heads = heads };
    }

    private static List<string> Rows(Screen s)
    {
        var list = new List<string>();
        foreach (var r in s.rewards.ActiveRewardItems) list.Add(r.rewardDescription!.text + "=" + r.rewardValue!.text);
        return list;
    }

    /// <summary>
    /// In the first case 4 kills at 25 and 1 headshot at 40 make rows of 100 and 40, so the wallet
    /// goes from 1000 to 1140.
    /// </summary>
    [Theory]
    [InlineData(true, 4, 1, "4 KILLS (4)=100|HEADSHOTS=40", 140)]
    [InlineData(false, 2, 0, "2 KILLS (2)=50", 50)]      // a lost level pays too; a zero count makes no row
    [InlineData(true, 0, 0, "", 0)]                      // nothing done: no row, a total of 0, Continue only
    public void Reward_rows_become_money_once_for_a_won_and_a_lost_level(bool won, int kills, int heads, string rows, int paid)
    {
        using var s = Make();
        s.m.money.Value = 1000;
        s.kills.Value = kills;
        s.heads.Value = heads;
        var changes = 0;
        s.m.money.Changed.Register(_ => changes++);
        s.m.f.Do(() => s.panel.Show(won));
        // 1.6 s in all: 0.5, then the manager's 0.3 delay for each of two entries, then 0.4, and
        // 0.1 to spare. A longer rewardGenerateDelay in Make needs a longer wait here.
        s.m.f.StepSeconds(0.5f + 0.3f * 2 + 0.4f + 0.1f);
        Assert.Equal(rows, string.Join("|", Rows(s)));
        Assert.Equal(1000 + paid, s.m.money.Value);
        Assert.Equal(paid > 0 ? 1 : 0, changes);                // listeners see the payment as one change
        Assert.Equal(1000 + paid, s.m.StoredMoney);            // saved right after paying
        Assert.Equal(paid.ToString(System.Globalization.CultureInfo.InvariantCulture), s.panel.totalRewardText!.text);
        // Paying empties the counter, so the same kills cannot be paid for again.
        Assert.Equal(0, s.kills.Value);
        // This reaches 2.2 s, when Continue is up but Replay is not; the next wait reaches 3.7 s,
        // past Replay's extra delay.
        s.m.f.StepSeconds(0.6f);
        Assert.True(s.panel.continueButton!.ActiveSelf);
        Assert.False(s.panel.replayButton!.ActiveSelf);
        s.m.f.StepSeconds(1.5f);
        Assert.Equal(!won, s.panel.replayButton.ActiveSelf);   // Replay only after a failure, 1.4 s later
        Assert.Equal(won ? ResultPanel.CompleteTitle : ResultPanel.FailTitle, s.panel.title!.text);
    }

    [Fact]
    public void A_second_show_while_shown_pays_nothing_more_and_keeps_the_buttons()
    {
        using var s = Make();
        s.kills.Value = 3;
        s.m.f.Do(() => s.panel.Show(false));
        // Long enough for the payment and both buttons; 3 kills at 25 give the 75 checked next.
        s.m.f.StepSeconds(4f);
        Assert.Equal(75, s.m.money.Value);
        s.kills.Value = 5; // deeds counted after the screen opened belong to no payment of this showing
        s.m.f.Do(() => s.panel.Show(false));
        s.m.f.StepSeconds(4f);
        Assert.Equal(75, s.m.money.Value);
        Assert.True(s.panel.continueButton!.ActiveSelf);
        Assert.True(s.panel.replayButton!.ActiveSelf);
        s.m.f.Do(() => s.panel.ButtonContinue());
        s.m.f.Step();
        // One step after Continue the rows are gone, and the 5 late kills have been dropped
        // unpaid, so they cannot leak into a later showing.
        Assert.Empty(s.rewards.ActiveRewardItems);
        Assert.Equal(0f, s.panel.canvasGroup!.alpha);           // hidden at once, no fade
        Assert.Equal(0, s.kills.Value);
    }

    /// <summary>
    /// A counter's price is the sum over the entries that refer to that very variable: 50 + 15 = 65
    /// for soldiers. The entry with the constant 3 belongs to no counter, so its 999 is in neither
    /// sum.
    /// </summary>
    [Fact]
    public void A_counters_price_is_what_every_entry_counting_it_pays()
    {
        var soldiers = new SharedVariable<int>();
        var swat = new SharedVariable<int>();
        var rewards = new RewardManager
        {
            rewards =
            [
                new RewardItemInfo { baseReward = 50, amountVariable = new SharedReference<int>(soldiers) },
                new RewardItemInfo { baseReward = 80, amountVariable = new SharedReference<int>(swat) },
                new RewardItemInfo { baseReward = 15, amountVariable = new SharedReference<int>(soldiers) }, // a bonus on the same deed
                new RewardItemInfo { baseReward = 999, amountVariable = new SharedReference<int>(3) },        // a fixed count reads no counter
                new RewardItemInfo { baseReward = int.MaxValue, amountVariable = new SharedReference<int>(swat) },
            ],
        };
        Assert.Equal(65, rewards.PriceOf(soldiers));
        // 80 + int.MaxValue stops at int.MaxValue instead of wrapping to a negative price.
        Assert.Equal(int.MaxValue, rewards.PriceOf(swat));
        // An unlisted counter and null both give 0 rather than an exception.
        Assert.Equal(0, rewards.PriceOf(new SharedVariable<int>()));
        Assert.Equal(0, rewards.PriceOf(null));
    }

    [Fact]
    public void Counts_and_prices_that_would_overflow_or_go_negative_never_lower_the_money()
    {
        using var s = Make();
        // With only 10 left below the limit, the payment must be capped both when kills are
        // multiplied by 25 and when the result is added to the wallet.
        s.m.money.Value = int.MaxValue - 10;
        s.kills.Value = int.MaxValue;  // saturates instead of wrapping to a negative sum
        s.heads.Value = -7;            // a counter pushed below zero pays nothing
        s.m.f.Do(() => s.panel.Show(true));
        s.m.f.StepSeconds(3f);
        Assert.Equal(int.MaxValue, s.m.money.Value);
        // The one row is for the kills; the negative headshot count makes none.
        Assert.Single(s.rewards.ActiveRewardItems);
    }

    [Fact]
    public void Negative_reward_and_price_data_is_refused_at_load()
    {
        var catalog = new Dictionary<string, string>
        {
            ["assets/reward.json"] = """{ "type": "RewardItemInfo", "fields": { "baseReward": -5 } }""",
            ["assets/table.json"] = """{ "type": "UpgradeList", "fields": { "tiers": [ { "price": 0, "value": 1 }, { "price": -100, "value": 2 } ] } }""",
        };
        // Both bad fields must appear in the one message, so loading has to gather its errors
        // instead of stopping at the first.
        var ex = Assert.Throws<Breachline.Platform.Content.ContentException>(() => Breachline.Platform.Content.ContentCatalog.Load(catalog));
        Assert.Contains("baseReward", ex.Message, StringComparison.Ordinal);
        Assert.Contains("price", ex.Message, StringComparison.Ordinal);
    }
}
