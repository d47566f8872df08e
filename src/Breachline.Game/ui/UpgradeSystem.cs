using Breachline.Game.flow;
using Breachline.Platform.Hosting;
using Breachline.Platform.Objects;

namespace Breachline.Game.ui;

/// <summary>
/// The one place that spends money on the tank's stats. A purchase is all-or-nothing: the price is
/// taken in one subtraction only when the money covers it, the level rises only after that, and
/// the record is saved at once, so no click pattern can leave a level raised without its price paid
/// or money below zero.
/// </summary>
public sealed class UpgradeSystem : Component, IUpgradeOffer
{
    public SharedVariable<int>? money;
    public DataManager? dataManager;
    public UpgradeList? armorUpgradeList;
    public UpgradeList? damageUpgradeList;
    public UpgradeList? reloadUpgradeList;
    public SharedVariable<float>? maxUpgradeValue;

    public static UpgradeSystem? Instance => SingletonSlot.Get<UpgradeSystem>();

    protected override void OnCreate()
    {
        SingletonSlot.Claim(this);
        Engine.AddService<IUpgradeOffer>(this);
    }

    protected override void OnDestroyed()
    {
        if (Engine.GetService<IUpgradeOffer>() == this) Engine.AddService<IUpgradeOffer>(NothingOnOffer.Instance);
    }

    private UpgradeData? Levels => dataManager?.upgradeData;

    public bool IsUpgradeAvailable()
    {
        var levels = Levels;
        if (levels == null || money == null) return false;
        return CanAfford(reloadUpgradeList, levels.reloadUpgradeLevel)
            || CanAfford(damageUpgradeList, levels.damageUpgradeLevel)
            || CanAfford(armorUpgradeList, levels.armorUpgradeLevel);
    }

    private bool CanAfford(UpgradeList? list, int level) =>
        list != null && !list.IsMax(level) && money!.Value >= list.GetUpgrade(level)!.price;

    public bool UpgradeArmor()
    {
        var levels = Levels;
        if (levels == null || !TryUpgrade(levels.armorUpgradeLevel, armorUpgradeList)) return false;
        levels.armorUpgradeLevel += 1;
        Save();
        return true;
    }

    public bool UpgradeDamage()
    {
        var levels = Levels;
        if (levels == null || !TryUpgrade(levels.damageUpgradeLevel, damageUpgradeList)) return false;
        levels.damageUpgradeLevel += 1;
        Save();
        return true;
    }

    public bool UpgradeReload()
    {
        var levels = Levels;
        if (levels == null || !TryUpgrade(levels.reloadUpgradeLevel, reloadUpgradeList)) return false;
        levels.reloadUpgradeLevel += 1;
        Save();
        return true;
    }

    /// <summary>The stat whose next level is the cheapest the money covers (damage, then armour, then
    /// reload on equal prices); null when none is affordable. The autoplay bot shops by this.</summary>
    public UpgradeStat? CheapestAffordable()
    {
        var levels = Levels;
        if (levels == null || money == null) return null;
        UpgradeStat? best = null;
        var bestPrice = int.MaxValue;
        Consider(UpgradeStat.Damage, damageUpgradeList, levels.damageUpgradeLevel, ref best, ref bestPrice);
        Consider(UpgradeStat.Armor, armorUpgradeList, levels.armorUpgradeLevel, ref best, ref bestPrice);
        Consider(UpgradeStat.Reload, reloadUpgradeList, levels.reloadUpgradeLevel, ref best, ref bestPrice);
        return best;
    }

    /// <summary>Buys the next level of <paramref name="stat"/>, as its purchase button does.</summary>
    public bool Upgrade(UpgradeStat stat) => stat switch
    {
        UpgradeStat.Damage => UpgradeDamage(),
        UpgradeStat.Armor => UpgradeArmor(),
        _ => UpgradeReload(),
    };

    private void Consider(UpgradeStat stat, UpgradeList? list, int level, ref UpgradeStat? best, ref int bestPrice)
    {
        if (!CanAfford(list, level)) return;
        var price = list!.GetUpgrade(level)!.price;
        if (price >= bestPrice) return;
        best = stat;
        bestPrice = price;
    }

    /// <summary>Pays for the level after <paramref name="upgradeLevel"/>; refused at or past the last tier
    /// (a level above the table, as a hand-edited save could hold, counts as the maximum).</summary>
    public bool TryUpgrade(int upgradeLevel, UpgradeList? upgradeList)
    {
        if (upgradeList == null || upgradeList.IsMax(upgradeLevel)) return false;
        return TryPay(upgradeList.GetUpgrade(upgradeLevel)!.price);
    }

    /// <summary>Takes <paramref name="price"/> only when the money covers it; a negative price (refused at
    /// load) is refused here too, so a purchase can never add money.</summary>
    public bool TryPay(int price)
    {
        if (money == null || price < 0 || money.Value < price) return false;
        money.Subtract(price);
        Engine.GetService<RunCounters>()?.Add("moneySpent", price);
        return true;
    }

    private void Save() => dataManager?.SaveToStore();

    private sealed class NothingOnOffer : IUpgradeOffer
    {
        public static readonly NothingOnOffer Instance = new();
        public bool IsUpgradeAvailable() => false;
    }
}

/// <summary>The three stats the upgrade page sells.</summary>
public enum UpgradeStat { Damage, Armor, Reload }
