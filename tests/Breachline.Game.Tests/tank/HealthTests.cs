/*
 * Checks how hits lower a shared health value, when reaching zero counts as a failed level, and
 * how health becomes the fill of the bar. Build wires a damage receiver and a health controller to
 * the same shared variable, steps one frame and raises the level-created event, which sets the
 * starting health. The tests then hit through the receiver and read the outcome from that variable
 * and from the levelsFailed counter. The fill test calls a static function and needs no engine.
 */
using Breachline.Game.flow;
using Breachline.Game.tank;
using Breachline.Game.ui;
using Breachline.Platform.Hosting;
using Breachline.Platform.Objects;

namespace Breachline.Game.Tests.tank;

public sealed class HealthTests
{
    private sealed class Rig
    {
        public required Engine engine;
        public required SharedVariable<int> health;
        public required SharedVariable<bool> isPlaying;
        public required SharedEvent<int> levelCreate;
        public required DamageReceiver receiver;
        public required PlayerHealthController controller;
        public required RunCounters counters;
        public void Step(int n = 1) { for (var i = 0; i < n; i++) engine.Step(1f / 60f); }
    }

    private static Rig Build(float armourTier = 100.5f)
    {
        var engine = new Engine(1, new Log { WriteToStderr = false });
        var counters = new RunCounters();
        engine.AddService(counters);
        using var _ = engine.MakeCurrent();
        var health = new SharedVariable<int> { initialValue = 0 };
        var isPlaying = new SharedVariable<bool> { initialValue = true };
        var levelCreate = new SharedEvent<int>();
        var chapter = new GameObject("Chapters").AddComponent<ChapterManager>();
        chapter.isPlaying = isPlaying;
        var armor = new UpgradeList();
        armor.tiers.Add(new UpgradeTier { value = armourTier });
        var go = new GameObject("Tank");
        var receiver = go.AddComponent<DamageReceiver>();
        receiver.health = new SharedReference<int>(health);
        var c = new GameObject("Health").AddComponent<PlayerHealthController>();
        c.health = health;
        c.isPlaying = isPlaying;
        c.levelCreateEvent = levelCreate;
        c.armorUpgradeList = armor;
        var rig = new Rig { engine = engine, health = health, isPlaying = isPlaying, levelCreate = levelCreate, receiver = receiver, controller = c, counters = counters };
        // One frame runs before the event is raised, so the components have started by the time it
        // arrives; an earlier raise could find nobody listening.
        rig.Step();
        levelCreate.Raise(0);
        return rig;
    }

    [Fact]
    public void Health_starts_from_the_armour_tier_and_reaching_zero_fails_the_level_once()
    {
        var r = Build();
        Assert.Equal(100, r.health.Value);
        // 100 - 90 leaves 10, so nothing has failed yet. The next hit of 25 goes past zero to -15,
        // because health is not clamped.
        r.receiver.Hit(90);
        Assert.Equal(0d, r.counters.Get("levelsFailed"));
        r.receiver.Hit(25);
        Assert.Equal(-15, r.health.Value);
        Assert.Equal(1d, r.counters.Get("levelsFailed"));
        r.receiver.Hit(5);
        r.Step(3);
        Assert.Equal(-20, r.health.Value);
        Assert.Equal(1d, r.counters.Get("levelsFailed"));
    }

    [Fact]
    public void A_late_hit_after_the_level_ended_fails_nothing_and_a_new_level_can_fail_again()
    {
        var r = Build();
        r.isPlaying.Value = false;
        r.receiver.Hit(500);
        Assert.False(r.controller.HasFailed);
        Assert.Equal(0d, r.counters.Get("levelsFailed"));
        r.levelCreate.Raise(1);
        Assert.Equal(100, r.health.Value);
        r.isPlaying.Value = true;
        // Exactly zero is enough: 100 - 100 = 0 fails the level. The count of 1 also confirms that
        // the late hit above added nothing.
        r.receiver.Hit(100);
        Assert.Equal(1d, r.counters.Get("levelsFailed"));
    }

    /// <summary>
    /// 100 / 100.5 is 0.99502, which matches 0.995 at three decimals. Ratios outside the range are
    /// clamped, and a base of zero or less gives a full bar.
    /// </summary>
    [Theory]
    [InlineData(100, 100.5f, 0.995f)]
    [InlineData(25, 100f, 0.25f)]
    [InlineData(-15, 100f, 0f)]
    [InlineData(150, 100f, 1f)]
    [InlineData(30, 0f, 1f)]    // no level created yet: full, not NaN
    [InlineData(30, -5f, 1f)]
    public void The_health_bar_fill_is_health_over_base_within_zero_and_one(int health, float baseHealth, float fill) =>
        Assert.Equal(fill, PlayerHealthBar.FillFor(health, baseHealth), 3);
}
