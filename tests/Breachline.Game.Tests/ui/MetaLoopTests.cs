using Breachline.Desktop.Hosting;
using Breachline.Game.flow;
using Breachline.Game.ui;
using Breachline.Platform.Hosting;

namespace Breachline.Game.Tests.ui;

/// <summary>The real game scene and content, played by the autoplay bot through the result screen and the menu.</summary>
public sealed class MetaLoopTests
{
    [Fact]
    public void Levels_pay_through_the_result_screen_the_bot_shops_and_the_hud_follows_play()
    {
        using var run = new HeadlessGameRun(autoplay: true, levels: 2);
        var engine = run.Engine;
        using var _ = engine.MakeCurrent();
        var playingFrames = 0;
        var playingWithoutHud = 0;
        var resultFrames = 0;
        var resultWithHud = 0;
        for (var i = 0; i < 60 * 400 && !engine.QuitRequested; i++)
        {
            engine.Step(HeadlessHost.FrameDelta);
            var hud = GameHudManager.Instance;
            var result = engine.GetService<IResultPanel>() as ResultPanel;
            var playing = GlobalBinder.Instance?.isPlaying?.Value == true;
            if (hud == null || result == null) continue;
            if (playing && GameManager.Instance is { IsLevelStartPending: false })
            {
                playingFrames++;
                // Slow motion on the finishing shot takes the HUD away on purpose.
                if (!hud.IsShown && BulletTimeEffect.Instance is not { IsOn: true }) playingWithoutHud++;
            }
            if (result.IsShown)
            {
                resultFrames++;
                if (hud.IsShown) resultWithHud++;
            }
        }
        Assert.True(engine.QuitRequested, "the run did not finish its two levels");
        Assert.True(playingFrames > 0 && resultFrames > 0);
        Assert.Equal(0, playingWithoutHud);
        Assert.Equal(0, resultWithHud);
        var counters = engine.GetService<RunCounters>()!;
        var earned = (int)counters.Get("moneyEarned");
        var spent = (int)counters.Get("moneySpent");
        Assert.True(earned > 0);
        // The run ends after the last level's result screen has paid, not at the moment the level ends.
        Assert.True(engine.GetService<IResultPanel>() is ResultPanel { IsShown: true, PaidTotal: > 0 }, "the last level's pay is missing");
        var money = engine.GetService<Breachline.Platform.Storage.KeyValueStore>()!.GetString(DataManager.SaveKey);
        Assert.Equal(earned - spent, SaveData.TryParse(money, out var _)!.money);
        Assert.Equal(0, engine.ExceptionCount);
    }
}
