using Breachline.Game.ui;
using Breachline.Platform.UI;

namespace Breachline.Game.tank;

/// <summary>
/// Between levels the bot shops like a careful player: the cheapest upgrade it can afford, bought on
/// the upgrade page's own tab, purchase and back buttons, once per visit.
/// </summary>
internal sealed class AutoplayShopper(AutoplayFinger finger)
{
    /// <summary>Real seconds the bot waits after each tap while it shops (a tab's switch, a purchase, the page's fades).</summary>
    public const float ShopTapCooldown = 20f / 60f;
    /// <summary>Taps the bot spends on the upgrade page in one visit before it gives up and goes back.</summary>
    public const int ShopTapLimit = 4;

    private bool _shopped, _buyTapped;
    private int _shopTaps;
    private UpgradeStat? _shopStat;

    /// <summary>A level has ended: the next visit to the menu shops again.</summary>
    public void Restock() => _shopped = false;

    /// <summary>
    /// In the menu: picks what to buy and taps the menu's upgrade button; true when it tapped (the
    /// frame is spent), false once there is nothing (more) to buy and the bot may play.
    /// </summary>
    public bool OpenShop(MainMenuPage menu, UpgradePage? page)
    {
        if (_shopped) return false;
        _shopStat = UpgradeSystem.Instance?.CheapestAffordable();
        _buyTapped = false;
        _shopTaps = 0;
        if (_shopStat != null && page != null && finger.Tap(menu.upgradeButton, ShopTapCooldown)) return true;
        _shopped = true;
        return false;
    }

    /// <summary>On the upgrade page: selects the stat's tab, buys, then goes back to the menu.</summary>
    public void Shop(UpgradePage page)
    {
        if (page.View is not { Visible: true, Interactable: true }) return;
        // A tap the page does not answer is not repeated for ever: a few, and the bot leaves.
        if (!_shopped && _shopStat is { } stat && ++_shopTaps <= ShopTapLimit)
        {
            var tab = stat switch
            {
                UpgradeStat.Damage => page.damageUpgrade,
                UpgradeStat.Armor => page.armorUpgrade,
                _ => page.reloadUpgrade,
            };
            // The purchase button sells the selected tab's stat, so the bot buys only once its tab is selected.
            if (tab is { IsSelected: false })
            {
                if (finger.Tap(tab.GetComponent<Button>(), ShopTapCooldown)) return;
            }
            else if (tab != null && !_buyTapped)
            {
                _buyTapped = true;
                if (finger.Tap(page.upgradeButton?.Button, ShopTapCooldown)) return;
            }
        }
        // Bought, or nothing to buy here after all: one purchase per visit, then back to the menu.
        _shopped = true;
        finger.Tap(page.exitButton, ShopTapCooldown);
    }
}
