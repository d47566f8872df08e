/*
 * Looks up each stat's value at two upgrade levels and hands the pair to that stat's bar,
 * animated. A stat whose level is the same in both sets gives equal values, so its bar shows no
 * arrow or difference.
 */
using Breachline.Game.flow;
using Breachline.Platform.Objects;

namespace Breachline.Game.ui;

/// <summary>The three comparison bars of the upgrade page: what the tank has now against the next level.</summary>
public sealed class StatPanel : Component
{
    public UpgradeList? damageUpgradeList;
    public UpgradeList? armorUpgradeList;
    public UpgradeList? reloadUpgradeList;
    public StatBar? damageBar;
    public StatBar? fireRateBar;
    public StatBar? armorBar;

    public void Fill(UpgradeData currentLevelData, UpgradeData nextLevelData)
    {
        GetStatValue(out var c, out var n, damageUpgradeList, currentLevelData.damageUpgradeLevel, nextLevelData.damageUpgradeLevel);
        damageBar?.UpdateView(c, n, true);
        GetStatValue(out c, out n, armorUpgradeList, currentLevelData.armorUpgradeLevel, nextLevelData.armorUpgradeLevel);
        armorBar?.UpdateView(c, n, true);
        // The reload list feeds fireRateBar; its values are reload times, and the bar's own best
        // and worst ends decide that lower is better.
        GetStatValue(out c, out n, reloadUpgradeList, currentLevelData.reloadUpgradeLevel, nextLevelData.reloadUpgradeLevel);
        fireRateBar?.UpdateView(c, n, true);
    }

    /// <summary>
    /// Levels count from 1 and are clamped into the table; a missing list gives 0 for both values.
    /// </summary>
    public static void GetStatValue(out float current, out float next, UpgradeList? upgradeList, int currentLevel, int nextLevel)
    {
        current = upgradeList?.ValueAtLevel(currentLevel) ?? 0f;
        next = upgradeList?.ValueAtLevel(nextLevel) ?? 0f;
    }
}
