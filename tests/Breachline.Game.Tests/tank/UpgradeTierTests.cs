/*
 * Checks how an upgrade level picks its row in a tier table, and that the shipped armour and
 * reload tables work with that rule. The first test builds small tables by hand; the second loads
 * the real ones through the asset registry of a tank scene.
 */
using Breachline.Game.tank;
using Breachline.Game.ui;

namespace Breachline.Game.Tests.tank;

public sealed class UpgradeTierTests
{
    /// <summary>
    /// Gives each value its own tier in the order passed, so the argument at index 0 is what level
    /// 1 reads.
    /// </summary>
    private static UpgradeList Table(params float[] values)
    {
        var list = new UpgradeList();
        foreach (var v in values) list.tiers.Add(new UpgradeTier { price = 100, value = v });
        return list;
    }

    [Theory]
    [InlineData(1, 100.5f, 100)]  // level L reads tier L − 1; halves go to the even neighbour
    [InlineData(2, 2.5f, 2)]
    [InlineData(3, 3.5f, 4)]
    [InlineData(4, 150.5f, 150)]
    [InlineData(0, 100.5f, 100)]  // below the table: the first tier
    [InlineData(9, 150.5f, 150)]  // past the table: the last tier
    [InlineData(-3, 100.5f, 100)]
    public void A_level_reads_tier_level_minus_one_clamped_into_the_table(int level, float value, int whole)
    {
        var t = Table(100.5f, 2.5f, 3.5f, 150.5f);
        Assert.Equal(value, t.ValueAtLevel(level));
        Assert.Equal(whole, t.RoundedValueAtLevel(level));
    }

    [Fact]
    public void The_games_content_tables_give_armour_damage_and_reload_from_the_first_tier_up()
    {
        var s = new TankScene();
        var armor = s.Engine.GetService<Breachline.Platform.Content.AssetRegistry>()!.Get<UpgradeList>("assets/ui/upgrades/armor");
        var reload = s.Engine.GetService<Breachline.Platform.Content.AssetRegistry>()!.Get<UpgradeList>("assets/ui/upgrades/reload");
        Assert.Equal(armor.tiers[0].value, PlayerHealthController.StartingHealth(armor, 1));
        // Level Count reads the last tier, at index Count − 1, so this compares the two ends of
        // the table.
        Assert.True(reload.ValueAtLevel(1) > reload.ValueAtLevel(reload.Count), "reload must shorten with upgrades");
        // With no tiers there is nothing to clamp to, and starting health falls back to 100.
        Assert.Equal(100, PlayerHealthController.StartingHealth(new UpgradeList(), 1));
    }
}
