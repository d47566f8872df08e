using Breachline.Game.tank;
using Breachline.Game.Tests.ui;
using Breachline.Platform.Hosting;

namespace Breachline.Game.Tests.flow;

/// <summary>The bot wins a real level at any frame rate about as it does at a steady 60 Hz, and a
/// jittered run repeats frame for frame from its seed.</summary>
public sealed class FrameRateBotTests
{
    private static readonly Lazy<BotLevel> SteadyBot = new(() => BotLevel.Play(new FrameClock()));

    /// <summary>The first level of the first chapter, played by the bot through the real game from start-up.</summary>
    private sealed record BotLevel(double completed, double failed, double kills, int health, double seconds)
    {
        public static BotLevel Play(FrameClock clock)
        {
            using var run = new HeadlessGameRun(autoplay: true, levels: 1);
            var engine = run.Engine;
            var counters = engine.GetService<RunCounters>()!;
            for (var t = 0.0; t < 300.0 && !engine.QuitRequested;)
            {
                var dt = clock.Next();
                engine.Step(dt);
                t += dt;
            }
            Assert.True(engine.QuitRequested, $"the bot did not finish the level at {clock}");
            Assert.Equal(0, engine.ExceptionCount);
            var bot = (TankAutoplay)engine.InputSource!;
            using var _ = engine.MakeCurrent();
            var health = PlayerTankController.Instance!.GetComponent<DamageReceiver>()!.Health;
            return new BotLevel(counters.Get("levelsCompleted"), counters.Get("levelsFailed"), counters.Get("kills"), health, bot.Outcomes[0].simulatedSeconds);
        }
    }

    [Theory]
    [MemberData(nameof(FrameClock.Rates), MemberType = typeof(FrameClock))]
    public void The_bot_wins_the_first_level_at_any_frame_rate_and_a_seed_repeats_at_its_rate(float hz, float jitter)
    {
        var steady = SteadyBot.Value;
        var got = BotLevel.Play(new FrameClock(hz, jitter));
        Assert.Equal((1.0, 0.0), (got.completed, got.failed));
        Assert.Equal(steady.kills, got.kills);
        // The enemies fought back and hit, about as hard as at 60 Hz.
        Assert.InRange(got.health, 1, 99);
        Assert.InRange(got.health, steady.health - 25, steady.health + 25);
        Assert.InRange(got.seconds, steady.seconds * 0.8, steady.seconds * 1.25);
        if (jitter > 0f) Assert.Equal(got, BotLevel.Play(new FrameClock(hz, jitter)));
    }
}
