using Breachline.Game.flow;
using Breachline.Game.tank;
using Breachline.Game.Tests.ui;
using Breachline.Game.ui;
using Breachline.Platform.Hosting;
using Breachline.Platform.Input;
using Breachline.Platform.Storage;
using Breachline.Platform.UI;
using Breachline.Tests;

namespace Breachline.Game.Tests.flow;

/// <summary>
/// The real game played headless on the town's second mission, whose last stop carries the
/// challenge "Down 4 soldiers in 45 s": its clock holds while the game is paused, and when it runs
/// out the game waits, paused, under the Retry panel; Retry restarts the stop, keeps what the
/// earlier stops earned and plays on at normal speed.
/// </summary>
public sealed class ChallengeTests
{
    private const int SoldierPay = 50;
    private const int ChallengePay = 200;

    private sealed class Mission : IDisposable
    {
        public readonly HeadlessGameRun run;
        public readonly GlobalBinder binder;
        public readonly SharedVariable<int> soldiers;

        public Mission(bool autoplay = false)
        {
            run = new HeadlessGameRun(autoplay: autoplay, levels: autoplay ? 1 : null, play: !autoplay, prepareDataDir: StoredSaves.AtTownMission2);
            run.StepUntil(() => GlobalBinder.Instance != null, 2f, "the game scene");
            binder = GlobalBinder.Instance!;
            soldiers = Rewards.rewards.Find(r => r.rewardText.StartsWith("SOLDIERS", StringComparison.Ordinal))!.amountVariable.variable!;
        }


        public RewardManager Rewards => ((ResultPanel)run.Engine.GetService<IResultPanel>()!).rewardManager!;
        public Level? Level => ChapterManager.Instance?.CurrentLevel;
        public LevelChallenge? Challenge => Level?.GetComponentInChildren<LevelChallenge>(true);
        public ChallengeRetry Retry => Challenge!.retry!;
        public MessagePanel Panel => Retry.messagePanel!;

        public LevelStep? RunningStep => Level?.stepController?.CurrentStep is { IsRunning: true } s ? s : null;

        /// <summary>Downs <paramref name="count"/> targets of the running step (all of them by default).</summary>
        public void Down(int count = int.MaxValue)
        {
            var step = RunningStep!;
            var targets = step.Targets.ConvertAll(t => (Breachline.Platform.Objects.Component)t);
            for (var i = 0; i < targets.Count && i < count; i++) targets[i].GetComponent<DamageReceiver>()!.Hit(100_000);
        }

        /// <summary>Plays the first two stops to their end and waits for the challenge at the third to start.</summary>
        public void ReachTheChallenge()
        {
            for (var stop = 0; stop < 2; stop++)
            {
                run.StepUntil(() => RunningStep != null && RunningStep.Targets.Count > 0 && Level!.stepController!.NextStepIndex == stop + 1, 30f, $"stop {stop + 1}");
                Down();
            }
            WaitForTheChallenge();
        }

        public void WaitForTheChallenge() =>
            run.StepUntil(() => Challenge is { CurrentPhase: LevelChallenge.Phase.Running }, 40f, "the challenge to start");

        /// <summary>Steps while the enemies fire on, keeping the tank alive so that only the clock can end the stop.</summary>
        public void StepUntilUnharmed(Func<bool> condition, float seconds, string what)
        {
            var health = GameManager.PlayerTank!.GetComponent<DamageReceiver>()!.health;
            run.StepUntil(() =>
            {
                if (health.Value < 60) health.Value = 100;
                return condition();
            }, seconds, what);
        }

        public void Dispose() => run.Dispose();
    }

    [Fact]
    public void The_challenge_clock_holds_while_the_game_is_paused_and_leaving_the_level_meets_nothing()
    {
        using var m = new Mission();
        using var _ = m.run.Engine.MakeCurrent();
        m.ReachTheChallenge();
        var challenge = m.Challenge!;
        var timer = challenge.circleTimer!;
        Assert.Equal("Down 4 soldiers in 45 s", challenge.challengeView!.challengeText!.text);
        Assert.True(challenge.goalHud!.ActiveInHierarchy);
        Assert.Equal(45, timer.SecondsLeft);

        m.run.Step(2.5f);
        Assert.Equal(43, timer.SecondsLeft);
        var settings = GameHudManager.Instance!.settingsPage!;
        m.run.Tap(Key.Escape);
        Assert.True(settings.IsOpen);
        var fill = timer.circleImage!.fillAmount;
        m.run.Step(5f);
        Assert.Equal(43, timer.SecondsLeft);
        Assert.Equal(fill, timer.circleImage.fillAmount);
        m.run.Tap(Key.Escape);
        Assert.False(settings.IsOpen);
        m.run.Step(1f);
        Assert.Equal(42, timer.SecondsLeft);
        Assert.Equal(LevelChallenge.Phase.Running, challenge.CurrentPhase);
        // The countdown, its ring and the bar cost the frame nothing while they run.
        Assert.Equal(0, Allocations.Min(() => m.run.Step(0.5f)));
        Assert.Equal(LevelChallenge.Phase.Running, challenge.CurrentPhase);

        // A restart takes the stop's soldiers away with the level, still playing: that meets nothing.
        var level = m.Level;
        GameManager.Instance!.RestartLevel();
        m.run.StepUntil(() => m.Level != level, 5f, "the restart");
        Assert.NotEqual(LevelChallenge.Phase.Met, challenge.CurrentPhase);
        Assert.Equal(0, m.run.Engine.GetService<RunCounters>()!.Get("challengesMet"));
        Assert.Equal(0, m.run.Engine.ExceptionCount);
    }

    [Fact]
    public void Out_of_time_the_game_waits_paused_under_Retry_which_restarts_the_stop_keeping_what_earlier_stops_earned()
    {
        using var m = new Mission();
        using var _ = m.run.Engine.MakeCurrent();
        m.ReachTheChallenge();
        Assert.Equal(4, m.soldiers.Value); // two soldiers at each of the first two stops
        var firstTry = m.Level!;
        m.Down(1);
        Assert.Equal(5, m.soldiers.Value);

        m.StepUntilUnharmed(() => m.Panel.IsShown, 50f, "the retry panel");
        var engine = m.run.Engine;
        Assert.Equal(0, m.Challenge!.circleTimer!.SecondsLeft);
        Assert.Equal(0f, engine.Time.timeScale);
        Assert.True(m.binder.isPause!.Value);
        m.run.Step(1f); // the panel fades in on real time while the game stands still
        Assert.Equal(1f, m.Panel.GetComponent<CanvasGroup>()!.alpha, 3);
        // The pause page stays closed: closing it would unpause the game under the panel.
        m.run.Tap(Key.Escape);
        Assert.False(GameHudManager.Instance!.settingsPage!.IsOpen);
        Assert.Equal(0f, engine.Time.timeScale);

        var retry = m.Panel;
        m.run.Press(retry.retryButton!);
        m.run.StepUntil(() => !retry.IsShown, 0.5f, "Retry to answer");
        m.WaitForTheChallenge();
        Assert.NotSame(firstTry, m.Level);
        Assert.Equal(2, m.binder.lastPlayedLevelStepIndex!.Value);
        Assert.Same(m.Level!.stepController!.Steps[2], m.RunningStep);
        Assert.Equal(1f, engine.Time.timeScale);
        Assert.False(m.binder.isPause!.Value);
        Assert.True(GameHudManager.Instance.pauseButton!.interactable);
        // The soldier downed before the clock ran out is not counted twice; the first two stops' are kept.
        Assert.Equal(4, m.soldiers.Value);
        Assert.Equal(45, m.Challenge!.circleTimer!.SecondsLeft);

        m.Down();
        Assert.Equal(LevelChallenge.Phase.Met, m.Challenge.CurrentPhase);
        var panel = (ResultPanel)engine.GetService<IResultPanel>()!;
        m.run.StepUntil(() => panel.PaidTotal >= 0, 10f, "the result's payment");
        Assert.True(panel.IsSuccess);
        Assert.Equal(8 * SoldierPay + ChallengePay, panel.PaidTotal);
        Assert.Equal(0, engine.ExceptionCount);
    }

    [Fact]
    public void The_bot_taps_Retry_when_the_clock_runs_out_and_wins_the_restarted_stop()
    {
        using var m = new Mission(autoplay: true);
        var engine = m.run.Engine;
        using var _ = engine.MakeCurrent();
        m.run.StepUntil(() => m.Challenge != null, 10f, "the mission");
        // A clock no bot can beat, for the first try only: the restarted stop brings its own.
        m.Challenge!.duration = 1;
        m.run.StepUntil(() => engine.QuitRequested, 300f, "the bot to finish the mission");
        var counters = engine.GetService<RunCounters>()!;
        Assert.Equal(1, counters.Get("challengesTimedOut"));
        Assert.Equal(1, counters.Get("challengesMet"));
        Assert.Equal((1.0, 0.0), (counters.Get("levelsCompleted"), counters.Get("levelsFailed")));
        Assert.Equal(0, engine.ExceptionCount);
    }
}
