using Breachline.Platform.Content;

namespace Breachline.Game.ui;

/// <summary>One stat's tier table; upgrade level L uses tier L − 1.</summary>
public sealed class UpgradeList : Asset
{
    [MinCount(1)] public List<UpgradeTier> tiers = new();

    public int Count => tiers.Count;

    /// <summary>The tier at <paramref name="index"/>, clamped into the table: a save edited by hand or a
    /// table shortened after release must not stop play. Null only for an empty table (refused on load).</summary>
    public UpgradeTier? GetUpgrade(int index)
    {
        if (tiers.Count == 0) return null;
        return tiers[Math.Clamp(index, 0, tiers.Count - 1)];
    }

    /// <summary>Whether <paramref name="level"/> has no next tier to buy. A level past the table counts
    /// as the maximum, so nothing is ever priced from beyond its end.</summary>
    public bool IsMax(int level) => level >= tiers.Count;

    /// <summary>The figure of upgrade level <paramref name="level"/> (counting from 1), or
    /// <paramref name="fallback"/> when the table is empty.</summary>
    public float ValueAtLevel(int level, float fallback = 0f) => GetUpgrade(level - 1)?.value ?? fallback;

    /// <summary>The whole-number figure: nearest integer, an exact half going to the even neighbour.</summary>
    public int RoundedValueAtLevel(int level, int fallback = 0) =>
        tiers.Count == 0 ? fallback : (int)Math.Round(ValueAtLevel(level), MidpointRounding.ToEven);
}
