/*
 * Plays the first level from start-up with a bot at the controls and checks how it ends. Play
 * boots the real game into a seeded engine, replaces its input with the bot, steps until a level
 * is completed or failed, and returns the run's counters with the player's remaining health. The
 * test judges one such run, then repeats it with the same seed and expects equal figures.
 */
using Breachline.Game.flow;
using Breachline.Game.tank;
using Breachline.Game.Tests.tank;
using Breachline.Platform.Hosting;
using Breachline.Platform.Input;

namespace Breachline.Game.Tests.enemies;

[Collection(EnemySceneCollection.Name)]
public sealed class AutoplayLevelTests
{
    /// <summary>The first level of the first chapter, played by the bot through the real game from start-up.</summary>
    private static (double completed, double failed, double kills, int health) Play(int seed)
    {
        var engine = new Engine(seed, new Log { WriteToStderr = false });
        var counters = new RunCounters();
        engine.AddService(counters);
        using var data = new TempFolder("bl-autoplay-");
        try
        {
            var game = GameBootstrap.Start(engine, TankScene.RepoContent(), data.Path, new LaunchOptions { play = true, autoplay = true }, null, null, out var problems);
            Assert.True(game != null, string.Join("\n", problems));
            engine.InputSource = new TankAutoplay(engine, new ScriptedInput());
            // The cap of 60 × 300 = 18,000 steps is five minutes of game time, so a bot that gets
            // stuck leaves both counters at zero and fails the test instead of hanging it.
            for (var f = 0; f < 60 * 300 && counters.Get("levelsCompleted") + counters.Get("levelsFailed") == 0; f++) engine.Step(1f / 60f);
            int health;
            using (engine.MakeCurrent()) health = PlayerTankController.Instance!.GetComponent<DamageReceiver>()!.Health;
            Assert.Equal(0, engine.ExceptionCount);
            return (counters.Get("levelsCompleted"), counters.Get("levelsFailed"), counters.Get("kills"), health);
        }
        finally
        {
            engine.Shutdown();
        }
    }

    [Fact]
    public void The_bot_wins_the_first_level_against_enemies_that_fight_back_and_the_same_seed_plays_the_same()
    {
        var first = Play(1);
        Assert.Equal(1, first.completed);
        Assert.Equal(0, first.failed);
        Assert.True(first.kills >= 5, $"kills {first.kills}");
        // The enemies shot back and hit.
        Assert.InRange(first.health, 1, 99);
        Assert.Equal(first, Play(1));
    }
}
