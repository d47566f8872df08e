/*
 * Plays a whole level with the bot and checks the end of its last helicopter. A prepared save
 * starts the run at the right mission, then three waits follow each other: up to the last stop, up
 * to the helicopter's explosion, and up to the engine's request to quit. The heli variable is
 * filled in by the first wait and read by the second, so their order matters.
 */
using Breachline.Game.enemies;
using Breachline.Game.flow;
using Breachline.Game.tank;
using Breachline.Game.Tests.ui;
using Breachline.Platform.Hosting;
using Breachline.Platform.Objects;
using Breachline.Platform.Storage;

namespace Breachline.Game.Tests.enemies;

/// <summary>The bot through the forest's first mission, whose last stop holds a helicopter.</summary>
public sealed class HelicopterLevelTests
{
    /// <summary>
    /// Runs as the prepareDataDir callback, so the save is written for the run to start from; a
    /// failed write stops the test here.
    /// </summary>
    private static void StartAtForestMission1(string dataDir)
    {
        var save = SaveData.Fresh();
        save.levelInfos.Add(new LevelInfo(2, 0));
        save.currentLevelIndex = 1;
        save.completedLevelCount = 1;
        var store = new KeyValueStore(dataDir, new Log { WriteToStderr = false });
        store.SetString(DataManager.SaveKey, save.ToJson());
        Assert.True(store.Save());
    }

    [Fact]
    public void The_bot_shoots_down_the_last_helicopter_of_the_level_in_slow_motion_and_the_wreck_blows_up()
    {
        using var run = new HeadlessGameRun(autoplay: true, levels: 1, prepareDataDir: StartAtForestMission1);
        var engine = run.Engine;
        FlyingEnemyMover? heli = null;
        // Every stop's soldiers go as soon as it is under way, so the bot's only shots are at the helicopter
        // of the last stop, and the finishing shot is on it.
        run.StepUntil(() =>
        {
            using var _ = engine.MakeCurrent();
            var steps = ChapterManager.Instance?.CurrentLevel?.stepController;
            if (steps?.CurrentStep is not { IsRunning: true } step) return false;
            // The loop runs over a copy because a kill can take its target out of the step's list.
            foreach (var t in step.Targets.ToArray())
            {
                var go = ((Component)t).GameObject;
                if (go.GetComponent<FlyingEnemyMover>() is { } m) heli = m;
                else go.GetComponent<DamageReceiver>()!.Hit(100_000);
            }
            return heli != null && steps.IsLastStep();
        }, 300f, "the last stop with its helicopter");
        var slowed = false;
        run.StepUntil(() =>
        {
            using var _ = engine.MakeCurrent();
            // Latched with |= because slow motion may be over again by the frame in which the
            // wreck explodes.
            slowed |= BulletTimeEffect.Instance is { IsOn: true };
            return heli!.HasExploded;
        }, 120f, "the helicopter shot down and crashed");
        Assert.True(slowed, "the shot that downed the last helicopter was not followed");
        run.StepUntil(() => engine.QuitRequested, 60f, "the level's end");
        using (engine.MakeCurrent())
        {
            var counters = engine.GetService<RunCounters>()!;
            // Exactly one helicopter is expected, so counting the same wreck twice would fail too.
            Assert.Equal((1.0, 1.0), (counters.Get("levelsCompleted"), counters.Get("helicoptersDestroyed")));
            Assert.Equal(0, engine.ExceptionCount);
            Assert.Equal(1f, engine.Time.timeScale);
        }
    }
}
