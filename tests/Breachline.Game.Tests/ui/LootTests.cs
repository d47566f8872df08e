using Breachline.Game.flow;
using Breachline.Game.tank;
using Breachline.Game.ui;
using Breachline.Game.world;

namespace Breachline.Game.Tests.ui;

/// <summary>
/// The real game scene on the first mission, whose second stop holds a supply crate: a broken
/// crate's loot is handed over on the loot page after the result screen, paid once when the page
/// hides and saved at once; a quit before that pays it in the quit's save, once.
/// </summary>
public sealed class LootTests
{
    private const int Loot = 150;

    public enum QuitAt { MidLevel, ResultScreen, LootPage, AfterCollect, InMenu }

    [Theory]
    [InlineData(QuitAt.MidLevel)]     // an attempt under way owes nothing, its loot included
    [InlineData(QuitAt.ResultScreen)] // before the rows are paid and the page has shown
    [InlineData(QuitAt.LootPage)]
    [InlineData(QuitAt.AfterCollect)] // paid by the page's flow, not again by the quit
    [InlineData(QuitAt.InMenu)]
    public void A_broken_crates_loot_is_paid_once_after_its_page_hides_and_saved_whenever_the_run_ends(QuitAt quitAt)
    {
        using var run = new HeadlessGameRun(play: true);
        using var _ = run.Engine.MakeCurrent();
        run.StepUntil(() => GlobalBinder.Instance?.isPlaying?.Value == true && GameManager.Instance is { IsLevelStartPending: false }, 10f, "the level to begin");
        var binder = GlobalBinder.Instance!;
        var panel = (ResultPanel)run.Engine.GetService<IResultPanel>()!;
        var rewards = panel.rewardManager!;
        var money = rewards.playerMoney!;
        var moneyChanges = 0;
        money.Changed.Register(_ => moneyChanges++);

        var crate = ChapterManager.Instance!.CurrentLevel!.GetComponentInChildren<SupplyCrate>(true)!;
        crate.GetComponent<DamageReceiver>()!.Hit(10);
        Assert.True(crate.IsBroken);
        crate.GetComponent<DamageReceiver>()!.Hit(10); // a second blast finds nothing left to loot
        Assert.Equal(Loot, rewards.bonusLoot!.Value);
        var soldiers = rewards.rewards.Find(r => r.rewardText.StartsWith("SOLDIERS", StringComparison.Ordinal))!;
        soldiers.amountVariable.Value += 2;
        var rows = 2 * soldiers.baseReward;

        if (quitAt == QuitAt.MidLevel)
        {
            run.Step(1f);
            run.Quit();
            Assert.Equal(0, run.Stored()?.money ?? 0);
            return;
        }
        binder.levelCompletedEvent!.Raise();
        run.StepUntil(() => panel.IsShown, 5f, "the result screen");
        if (quitAt == QuitAt.ResultScreen)
        {
            run.Quit();
            Assert.Equal(rows + Loot, run.Stored()!.money);
            return;
        }

        run.StepUntil(() => panel.continueButton!.ActiveInHierarchy, 8f, "Continue");
        Assert.Equal(rows, money.Value);
        run.Press(panel.continueButton!.GetComponentInChildren<Breachline.Platform.UI.Button>()!);
        var page = PanelManager.Get<LootPage>()!;
        run.StepUntil(() => page.View!.Visible, 1f, "the loot page");
        Assert.Equal("<b>150</b> OPERATION POINTS", page.lootName!.text);
        Assert.True(page.collectMoneyButtonShiny!.IsPlaying);
        Assert.False(panel.IsShown);
        run.Step(1f);
        Assert.True(page.View!.Visible); // it waits for Collect
        Assert.Equal(rows, money.Value);
        Assert.Equal(rows, run.Stored()!.money);
        if (quitAt == QuitAt.LootPage)
        {
            run.Quit();
            Assert.Equal(rows + Loot, run.Stored()!.money);
            return;
        }

        run.Press(page.collectMoneyButton!);
        Assert.False(page.View.Visible);
        run.Step(0.1f);
        Assert.Equal(rows + Loot, money.Value);
        Assert.Equal(2, moneyChanges); // the rows once, the loot once
        Assert.Equal(rows + Loot, run.Stored()!.money);
        Assert.False(page.collectMoneyButtonShiny.IsPlaying);
        if (quitAt == QuitAt.InMenu)
        {
            var menu = GameManager.Instance!.mainMenuPage!;
            run.StepUntil(() => menu.View!.Visible, 5f, "the menu");
        }
        run.Quit();
        Assert.Equal(rows + Loot, run.Stored()!.money);
        Assert.Equal(2, moneyChanges);
        Assert.Equal(0, run.Engine.ExceptionCount);
    }
}
