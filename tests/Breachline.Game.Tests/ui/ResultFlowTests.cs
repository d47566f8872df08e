using Breachline.Game.flow;
using Breachline.Game.tank;
using Breachline.Game.ui;
using Breachline.Platform.Input;

namespace Breachline.Game.Tests.ui;

/// <summary>
/// The real game scene played headless to a level's end: a result screen belongs to its own
/// attempt, the pause page never opens over it, and the level's pay reaches the save record once,
/// whatever ends the run.
/// </summary>
public sealed class ResultFlowTests
{
    private sealed class Attempt : IDisposable
    {
        public readonly HeadlessGameRun run = new(play: true);
        public readonly GlobalBinder binder;
        public readonly GameManager game;
        public readonly GameHudManager hud;
        public readonly ResultPanel panel;
        public readonly RewardManager rewards;

        public Attempt()
        {
            run.StepUntil(() => GameManager.Instance != null, 2f, "the game scene");
            binder = GlobalBinder.Instance!;
            game = GameManager.Instance!;
            hud = GameHudManager.Instance!;
            panel = (ResultPanel)run.Engine.GetService<IResultPanel>()!;
            rewards = panel.rewardManager!;
            WaitForPlay();
        }

        public SharedVariable<int> Money => rewards.playerMoney!;

        /// <summary>Until the attempt is under way: playing, its first step begun.</summary>
        public void WaitForPlay() =>
            run.StepUntil(() => binder.isPlaying!.Value && !game.IsLevelStartPending, 10f, "the level to begin");

        /// <summary>Kills as play counts them (two kinds, so the screen makes two rows); returns what they are worth.</summary>
        public int Deeds(int first, int second)
        {
            rewards.rewards[0].amountVariable.Value += first;
            rewards.rewards[1].amountVariable.Value += second;
            return first * rewards.rewards[0].baseReward + second * rewards.rewards[1].baseReward;
        }

        /// <summary>The tank takes a hit it cannot survive.</summary>
        public void Fail() => GameManager.PlayerTank!.GetComponent<DamageReceiver>()!.Hit(100_000);

        /// <summary>The last step's end, as the level raises it.</summary>
        public void Win() => binder.levelCompletedEvent!.Raise();

        public void Dispose() => run.Dispose();
    }

    public enum PauseAsk { EscKey, FocusLoss }

    [Theory]
    [InlineData(PauseAsk.EscKey)]
    [InlineData(PauseAsk.FocusLoss)]
    public void The_pause_page_never_opens_over_the_failure_screen_and_a_focus_loss_still_saves(PauseAsk ask)
    {
        using var l = new Attempt();
        using var _ = l.run.Engine.MakeCurrent();
        var pay = l.Deeds(3, 2);
        l.Fail();
        Assert.True(l.panel.IsShown);
        Assert.False(l.panel.IsSuccess);
        Assert.True(l.hud.IsShown);
        l.binder.isMusicOn!.Value = false; // only a save after the failure's own can bring this to the record
        if (ask == PauseAsk.EscKey) l.run.Tap(Key.Escape);
        else
        {
            l.run.Engine.SetApplicationPaused(true);
            l.run.Step(0.1f);
            Assert.False(l.run.Stored()!.isMusicOn);
            l.run.Engine.SetApplicationPaused(false);
        }
        var settings = l.hud.settingsPage!;
        Assert.False(settings.IsOpen);
        Assert.False(l.binder.isPause!.Value);
        Assert.Equal(1f, l.run.Engine.Time.timeScale);

        // The screen runs on to its payment and both buttons.
        l.run.StepUntil(() => l.panel.replayButton!.ActiveInHierarchy, 6f, "Replay");
        Assert.Equal(pay, l.Money.Value);
        Assert.Equal(pay, l.run.Stored()!.money);
        Assert.False(settings.IsOpen);
    }

    public enum Leave { Restart, Menu }

    [Theory]
    [InlineData(Leave.Restart, 0.3f)] // before the failure screen has paid
    [InlineData(Leave.Restart, 4f)]   // after it has offered both buttons
    [InlineData(Leave.Menu, 0.3f)]
    [InlineData(Leave.Menu, 4f)]
    public void A_result_screen_goes_with_its_attempt_and_the_next_attempt_shows_and_pays_its_own(Leave leave, float secondsOnScreen)
    {
        using var l = new Attempt();
        using var _ = l.run.Engine.MakeCurrent();
        var failPay = l.Deeds(3, 2);
        l.Fail();
        l.run.Step(secondsOnScreen);
        // The settings page's Restart and Back to menu leave the level this way.
        if (leave == Leave.Restart) l.game.RestartLevel();
        else
        {
            l.game.BackToMenu();
            var menu = l.game.mainMenuPage!;
            l.run.StepUntil(() => menu.View!.Visible, 3f, "the menu");
            Assert.False(l.panel.IsShown);
            Assert.False(l.panel.canvasGroup!.blocksPointer);
            Assert.Equal(0f, l.panel.canvasGroup.alpha);
            menu.ButtonPlay();
        }
        l.WaitForPlay();
        Assert.False(l.panel.IsShown);
        Assert.False(l.panel.canvasGroup!.blocksPointer);
        Assert.Equal(0f, l.panel.canvasGroup.alpha);
        Assert.Equal(failPay, l.Money.Value); // the failure paid once, even when its screen was cut short

        var winPay = l.Deeds(1, 1);
        l.Win();
        l.run.StepUntil(() => l.panel.PaidTotal >= 0, 6f, "the win's payment");
        Assert.True(l.panel.IsShown);
        Assert.True(l.panel.IsSuccess);
        Assert.Equal(ResultPanel.CompleteTitle, l.panel.title!.text);
        Assert.Equal(winPay, l.panel.PaidTotal);
        Assert.Equal(failPay + winPay, l.Money.Value);
        var stored = l.run.Stored()!;
        Assert.Equal(failPay + winPay, stored.money);
        Assert.Equal(1, stored.currentLevelIndex);
        Assert.Equal(0, l.run.Engine.ExceptionCount);
    }

    public enum End { Win, Fail, None }
    public enum Moment { BeforeTheScreen, ScreenWithoutRows, BetweenRows, AfterThePayment, MidLevel }

    [Theory]
    [InlineData(End.Win, Moment.BeforeTheScreen, true)]
    [InlineData(End.Fail, Moment.ScreenWithoutRows, true)]
    [InlineData(End.Win, Moment.BetweenRows, true)]
    [InlineData(End.Fail, Moment.BetweenRows, true)]
    [InlineData(End.Win, Moment.AfterThePayment, true)]  // paid by the screen, not again by the quit
    [InlineData(End.Fail, Moment.AfterThePayment, true)]
    [InlineData(End.None, Moment.MidLevel, false)]        // an unfinished attempt is owed nothing
    public void Quitting_pays_a_finished_level_exactly_once_and_an_unfinished_one_nothing(End end, Moment moment, bool pays)
    {
        using var l = new Attempt();
        using var _ = l.run.Engine.MakeCurrent();
        var pay = l.Deeds(3, 2);
        if (end == End.Win) l.Win();
        else if (end == End.Fail) l.Fail();
        switch (moment)
        {
            case Moment.BeforeTheScreen:
                l.run.Step(1f);
                Assert.False(l.panel.IsShown);
                break;
            case Moment.ScreenWithoutRows:
                l.run.Step(0.2f);
                Assert.True(l.panel.IsShown);
                Assert.Empty(l.rewards.ActiveRewardItems);
                break;
            case Moment.BetweenRows:
                l.run.StepUntil(() => l.rewards.ActiveRewardItems.Count == 1, 5f, "the first row");
                Assert.Equal(-1, l.panel.PaidTotal);
                break;
            case Moment.AfterThePayment:
                l.run.StepUntil(() => l.panel.PaidTotal >= 0, 6f, "the payment");
                l.run.Step(0.5f);
                break;
            default:
                l.run.Step(1f);
                break;
        }
        // Closing the window and the end of --frames both end the run here.
        l.run.Quit();
        var stored = l.run.Stored()!;
        Assert.Equal(pays ? pay : 0, stored.money);
        Assert.Equal(end == End.Win ? 1 : 0, stored.currentLevelIndex);
    }
}
