/*
 * Lets the player pick a stat, preview its next level and buy it. A tab click runs one of the
 * SetUpgradeFor methods, which switches camera, tab and highlight, puts the price or "MAX" on the
 * shared buy button, and fills the comparison bars. The button calls back into Buy, which asks the
 * upgrade system for the purchase and then runs the same method again to redraw. OnCreate must
 * come before Show, because it creates the buy delegates and wires the tabs.
 */
using System.Numerics;
using Breachline.Game.flow;
using Breachline.Game.sound;
using Breachline.Game.tank;
using Breachline.Platform.Cameras;
using Breachline.Platform.Objects;
using Breachline.Platform.Tweens;
using Breachline.Platform.UI;

namespace Breachline.Game.ui;

/// <summary>
/// The upgrade page of the main menu: three tabs (damage, armour, reload), the comparison bars and
/// one buy button for the selected stat. Opening it always selects damage.
/// </summary>
public sealed class UpgradePage : Component, IUpgradePage
{
    public const string PageTitle = "UPGRADE";

    public SharedVariable<int>? money;
    public DataManager? dataManager;
    public UpgradeButton? upgradeButton;
    public StatPanel? statPanel;
    public MainMenuPage? mainMenuPage;
    public Button? exitButton;
    /// <summary>The money bar's object (its component implements <see cref="ICurrencyView"/>).</summary>
    public GameObject? currencyView;
    public VirtualCamera? armorCamera;
    public VirtualCamera? damageCamera;
    public VirtualCamera? reloadCamera;
    public Transform? damageStat;
    public Transform? armorStat;
    public Transform? reloadStat;
    public UpgradeItem? armorUpgrade;
    public UpgradeList? armorUpgradeList;
    public UpgradeItem? damageUpgrade;
    public UpgradeList? damageUpgradeList;
    public UpgradeItem? reloadUpgrade;
    public UpgradeList? reloadUpgradeList;
    public UpgradeHighlightHandler? highlightHandler;

    private Action? _close, _buyDamage, _buyArmor, _buyReload;
    private Action<int>? _onMoneyChange;

    public PanelView? View { get; private set; }
    public bool IsEnabled { get; private set; }

    protected override void OnCreate()
    {
        View = GetComponent<PanelView>();
        // A key that is already set is kept.
        if (View != null) View.key ??= nameof(UpgradePage);
        armorUpgrade?.Init(SetUpgradeForArmor);
        damageUpgrade?.Init(SetUpgradeForDamage);
        reloadUpgrade?.Init(SetUpgradeForReload);
        _close = ButtonClose;
        _buyDamage = BuyDamage;
        _buyArmor = BuyArmor;
        _buyReload = BuyReload;
        exitButton?.onClick.AddListener(_close);
        _onMoneyChange = OnMoneyChange;
        money?.Changed.Register(_onMoneyChange);
        // The framings outrank the menu's camera, so they stay off until the page shows.
        SetCameras(null);
    }

    protected override void OnFirstFrame() => exitButton?.GameObject.SetActive(false);

    protected override void OnDestroyed()
    {
        if (_close != null) exitButton?.onClick.RemoveListener(_close);
        if (_onMoneyChange != null) money?.Changed.Unregister(_onMoneyChange);
    }

    // Money can arrive while the page shows; the badges follow it as the buy button does.
    private void OnMoneyChange(int _)
    {
        // Changes that arrive while the page is hidden can be ignored, because Show refreshes the
        // badges itself.
        if (IsEnabled) UpdateIndicators();
    }

    /// <summary>
    /// Read afresh on each use, so a redraw after a purchase sees the levels as they then stand.
    /// </summary>
    private UpgradeData Levels => dataManager?.upgradeData ?? Fallback;
    private static readonly UpgradeData Fallback = new();

    public void Show()
    {
        // Badges, tab, camera and price are set before the view appears, so it never opens on the
        // last visit's selection.
        UpdateIndicators();
        SetUpgradeForDamage();
        exitButton?.GameObject.SetActive(true);
        currencyView?.GetComponent<ICurrencyView>()?.ShowPanelName(PageTitle);
        View?.Show(0f);
        IsEnabled = true;
    }

    /// <summary>
    /// Does not bring the menu back; ButtonClose does that after calling this.
    /// </summary>
    public void Hide()
    {
        highlightHandler?.Highlight(UpgradeHighlightHandler.SelectedPart.None);
        SetCameras(null);
        exitButton?.GameObject.SetActive(false);
        View?.Hide(0f);
        IsEnabled = false;
    }

    public void ButtonClose()
    {
        SoundManager.PlaySoundEffect(MainMenuPage.UiClickSound);
        Hide();
        mainMenuPage?.Show();
    }

    /// <summary>A tab's badge is lit only when the money exceeds the price (equal money still buys).</summary>
    public void UpdateIndicators()
    {
        var money = this.money?.Value ?? 0;
        var l = Levels;
        reloadUpgrade?.UpdateButton(Exceeds(reloadUpgradeList, l.reloadUpgradeLevel, money));
        damageUpgrade?.UpdateButton(Exceeds(damageUpgradeList, l.damageUpgradeLevel, money));
        armorUpgrade?.UpdateButton(Exceeds(armorUpgradeList, l.armorUpgradeLevel, money));
    }

    /// <summary>
    /// Level L uses tier L - 1, so index L is the next tier to buy. With 5 tiers, level 2 reads
    /// index 2, the price of level 3, and level 5 is already the maximum. The IsMax test must come
    /// first: GetUpgrade clamps, so at the maximum it would return the last tier's price again.
    /// </summary>
    private static bool Exceeds(UpgradeList? list, int level, int money) =>
        list != null && !list.IsMax(level) && list.GetUpgrade(level)!.price < money;

    public void SetUpgradeForDamage()
    {
        var l = Levels;
        Select(damageCamera, damageUpgrade);
        highlightHandler?.Highlight(UpgradeHighlightHandler.SelectedPart.Damage);
        // The preview gets its own copy, so raising a level in it leaves the player's levels
        // alone. At the maximum Offer returns false, both sets stay equal and the bars show no
        // change.
        var next = Copy(l);
        if (Offer(damageUpgradeList, l.damageUpgradeLevel, _buyDamage!)) next.damageUpgradeLevel += 1;
        statPanel?.Fill(l, next);
    }

    public void SetUpgradeForArmor()
    {
        var l = Levels;
        Select(armorCamera, armorUpgrade);
        highlightHandler?.Highlight(UpgradeHighlightHandler.SelectedPart.Armor);
        var next = Copy(l);
        if (Offer(armorUpgradeList, l.armorUpgradeLevel, _buyArmor!)) next.armorUpgradeLevel += 1;
        statPanel?.Fill(l, next);
    }

    public void SetUpgradeForReload()
    {
        var l = Levels;
        Select(reloadCamera, reloadUpgrade);
        highlightHandler?.Highlight(UpgradeHighlightHandler.SelectedPart.Reload);
        var next = Copy(l);
        if (Offer(reloadUpgradeList, l.reloadUpgradeLevel, _buyReload!)) next.reloadUpgradeLevel += 1;
        statPanel?.Fill(l, next);
    }

    /// <summary>
    /// Sets up the shared buy button and tells the caller whether there is a next level to preview.
    /// A missing list is treated like a finished one and shows "MAX".
    /// </summary>
    private bool Offer(UpgradeList? list, int level, Action buy)
    {
        if (list == null || list.IsMax(level))
        {
            upgradeButton?.SetAsMax();
            return false;
        }
        // The button keeps this delegate until the next offer, so it must belong to the selected
        // stat.
        upgradeButton?.UpdateButton(list.GetUpgrade(level)!.price, buy);
        return true;
    }

    private void Select(VirtualCamera? camera, UpgradeItem? tab)
    {
        // Camera and tabs change together, and every tab other than the chosen one is deselected,
        // which keeps a single tab lit.
        SetCameras(camera);
        foreach (var t in Tabs())
        {
            if (t == null) continue;
            if (t == tab) t.OnSelected();
            else t.OnDeselected();
        }
    }

    private UpgradeItem?[] Tabs() => [damageUpgrade, armorUpgrade, reloadUpgrade];

    /// <summary>
    /// Passing null turns all three off, which hands the view back to the menu's camera.
    /// </summary>
    private void SetCameras(VirtualCamera? on)
    {
        if (armorCamera != null) armorCamera.Enabled = armorCamera == on;
        if (damageCamera != null) damageCamera.Enabled = damageCamera == on;
        if (reloadCamera != null) reloadCamera.Enabled = reloadCamera == on;
    }

    private static UpgradeData Copy(UpgradeData l) => new()
    {
        armorUpgradeLevel = l.armorUpgradeLevel,
        damageUpgradeLevel = l.damageUpgradeLevel,
        reloadUpgradeLevel = l.reloadUpgradeLevel,
    };

    private void BuyDamage() => Buy(damageStat, static s => s.UpgradeDamage(), "weapon_upgrade_speed", SetUpgradeForDamage);
    private void BuyArmor() => Buy(armorStat, static s => s.UpgradeArmor(), "weapon_upgrade_stability", SetUpgradeForArmor);
    private void BuyReload() => Buy(reloadStat, static s => s.UpgradeReload(), "weapon_upgrade_hold", SetUpgradeForReload);

    /// <summary>
    /// Reached from the buy button once it has found enough money. The row pops before the outcome
    /// is known, while the sound plays only if the upgrade system reports success.
    /// </summary>
    private void Buy(Transform? row, Func<UpgradeSystem, bool> purchase, string sound, Action redraw)
    {
        var system = UpgradeSystem.Instance;
        if (system == null) return;
        Pop(row);
        if (purchase(system)) SoundManager.PlaySoundEffect(sound);
        // Badges depend on the level as well as the money, so they are refreshed after the
        // purchase. The redraw then offers the following price, or "MAX" after the last tier.
        UpdateIndicators();
        redraw();
    }

    private void Pop(Transform? row)
    {
        if (row == null) return;
        // Grows to 1.2 and returns to exactly 1, taking 0.3 seconds in all, so a row is expected
        // to rest at a scale of 1.
        row.TweenScale(new Vector3(1.2f), 0.15f).SetLink(this)
            .OnComplete(() => row.TweenScale(Vector3.One, 0.15f).SetLink(this));
    }
}
