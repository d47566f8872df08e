namespace Breachline.Game.flow;

/// <summary>
/// Brings a stored record into range against the content it will be played with, so that an old
/// save against new content, or a hand-edited file, never crashes later. A record already in range
/// is left exactly as it is.
/// </summary>
public static class SaveDataRepair
{
    /// <param name="levelCounts">Number of levels of each chapter of the chapter configuration.</param>
    /// <param name="armorTiers">Tier counts of the three upgrade tables (0 = unknown: only the lower bound is checked).</param>
    /// <returns>One line per value that was changed; empty when the record was valid.</returns>
    public static List<string> Repair(SaveData d, IReadOnlyList<int> levelCounts, int armorTiers, int damageTiers, int reloadTiers)
    {
        var fixes = new List<string>();
        if (d.money < 0) { fixes.Add($"money {d.money} → 0"); d.money = 0; }
        if (d.completedLevelCount < 0) { fixes.Add($"completedLevelCount {d.completedLevelCount} → 0"); d.completedLevelCount = 0; }
        d.levelInfos ??= new List<LevelInfo>();
        for (var i = d.levelInfos.Count - 1; i >= 0; i--)
            if (d.levelInfos[i] == null) { d.levelInfos.RemoveAt(i); fixes.Add($"levelInfos[{i}] was null"); }
        if (levelCounts.Count > 0)
        {
            for (var i = 0; i < d.levelInfos.Count; i++)
            {
                var info = d.levelInfos[i];
                var c = Math.Clamp(info.chapterIndex, 0, levelCounts.Count - 1);
                var maxLevel = Math.Max(0, levelCounts[c] - 1);
                var l = Math.Clamp(info.levelIndex, 0, maxLevel);
                if (c == info.chapterIndex && l == info.levelIndex) continue;
                fixes.Add($"levelInfos[{i}] ({info.chapterIndex}, {info.levelIndex}) → ({c}, {l})");
                info.chapterIndex = c;
                info.levelIndex = l;
            }
        }
        if (d.levelInfos.Count == 0)
        {
            fixes.Add("levelInfos was empty → [(0, 0)]");
            d.levelInfos.Add(new LevelInfo(0, 0));
        }
        var last = d.levelInfos.Count - 1;
        if (d.currentLevelIndex < 0 || d.currentLevelIndex > last)
        {
            var fixedIndex = Math.Clamp(d.currentLevelIndex, 0, last);
            fixes.Add($"currentLevelIndex {d.currentLevelIndex} → {fixedIndex}");
            d.currentLevelIndex = fixedIndex;
        }
        d.upgradeData ??= new UpgradeData();
        d.upgradeData.armorUpgradeLevel = ClampLevel("armorUpgradeLevel", d.upgradeData.armorUpgradeLevel, armorTiers, fixes);
        d.upgradeData.damageUpgradeLevel = ClampLevel("damageUpgradeLevel", d.upgradeData.damageUpgradeLevel, damageTiers, fixes);
        d.upgradeData.reloadUpgradeLevel = ClampLevel("reloadUpgradeLevel", d.upgradeData.reloadUpgradeLevel, reloadTiers, fixes);
        if (!float.IsFinite(d.sensitivityValue))
        {
            fixes.Add($"sensitivityValue {d.sensitivityValue} → {SaveData.FreshSensitivity}");
            d.sensitivityValue = SaveData.FreshSensitivity;
        }
        return fixes;
    }

    private static int ClampLevel(string name, int level, int tiers, List<string> fixes)
    {
        var max = tiers > 0 ? tiers : int.MaxValue;
        var c = Math.Clamp(level, 1, max);
        if (c != level) fixes.Add($"{name} {level} → {c}");
        return c;
    }
}
