/*
 * Checks the buying of tank upgrades from the price tables up to what the player sees. Make builds
 * a small shop in which the system, the page, the button and the stat panel share one money
 * variable and the same tables, so a purchase made through any of them shows in the others. Most
 * tests press the button through Click and then read the money, the level, the stored money and
 * the button's look. The rest work on a table, a stat bar or a purchase button alone. Changes to
 * live objects go through the fixture's Do, and animated values are read only after stepping time.
 */
using Breachline.Game.flow;
using Breachline.Game.ui;
using Breachline.Platform.UI;

namespace Breachline.Game.Tests.ui;

public class UpgradeTests
{
    /// <summary>
    /// Holds the pieces a test needs to reach. Disposing it disposes the fixture, so tests keep it
    /// in a using declaration.
    /// </summary>
    private sealed class Shop : IDisposable
    {
        public required MetaFixture m;
        public required UpgradeSystem system;
        public required UpgradePage page;
        public required UpgradeButton button;
        public required CurrencyView currency;
        public required StatBar damageBar;

        public void Dispose() => m.Dispose();
    }

    // Damage: 10 → 15 → 22 for 100 then 250. Armour and reload have two tiers each.
    private static Shop Make(int money)
    {
        // The money is set before anything is built, so the components meet the starting amount
        // and no change to it is seen as a payment.
        var m = new MetaFixture();
        m.money.Value = money;
        // Each pair is a price and a value; the first tier costs nothing because level 1 already
        // owns it. The same table objects go to the system, the panel and the page below, which
        // keeps their prices and levels in agreement.
        var damage = MetaFixture.Table((0, 10), (100, 15), (250, 22));
        var armor = MetaFixture.Table((0, 100), (300, 130));
        var reload = MetaFixture.Table((0, 2f), (200, 1.8f));
        // The null placeholders are filled inside the Build callbacks, which have run by the time
        // Build returns.
        UpgradeSystem system = null!;
        m.Build("System", go =>
        {
            system = go.AddComponent<UpgradeSystem>();
            system.money = m.money;
            system.dataManager = m.data;
            system.damageUpgradeList = damage;
            system.armorUpgradeList = armor;
            system.reloadUpgradeList = reload;
        });
        CurrencyView currency = null!;
        // Comes before the page, whose currencyView takes this object.
        m.Build("Currency", go =>
        {
            go.AddComponent<CanvasGroup>();
            go.AddComponent<PanelView>();
            currency = go.AddComponent<CurrencyView>();
            currency.money = m.money;
            currency.valueText = UiBuilder.Label(go.Transform, "Value", "");
            currency.panelName = UiBuilder.Label(go.Transform, "Title", "");
        });
        UpgradePage page = null!;
        UpgradeButton button = null!;
        StatBar bar = null!;
        m.Build("Upgrades", go =>
        {
            go.AddComponent<CanvasGroup>();
            go.AddComponent<PanelView>().key = "UpgradePage";
            var b = UiBuilder.Button(go.Transform, "Buy", "UPGRADE");
            button = b.GameObject.AddComponent<UpgradeButton>();
            button.playerMoney = m.money;
            button.upgradeText = b.GetComponentInChildren<Text>(false);
            button.priceText = UiBuilder.Label(b.Transform, "Price", "");
            button.shiny = UiBuilder.Rect(b.Transform, "Shine").GameObject.AddComponent<ShineEffect>();
            button.shiny.loop = true;
            var panel = go.AddComponent<StatPanel>();
            bar = UiBuilder.Rect(go.Transform, "DamageBar").GameObject.AddComponent<StatBar>();
            // The ends 0 and 30 enclose the whole damage table, whose values run from 10 to 22.
            bar.bestValue = new SharedConstant<float> { value = 30 };
            bar.worstValue = new SharedConstant<float> { value = 0 };
            bar.frontBar = UiBuilder.FillBar(bar.Transform, "Front", System.Numerics.Vector4.One, System.Numerics.Vector4.One, 0f);
            bar.backBar = UiBuilder.FillBar(bar.Transform, "Back", System.Numerics.Vector4.One, System.Numerics.Vector4.One, 0f);
            bar.arrowImage = UiBuilder.Panel(bar.Transform, "Arrow", System.Numerics.Vector4.One);
            bar.currentValueText = UiBuilder.Label(bar.Transform, "Current", "");
            bar.incrementValueText = UiBuilder.Label(bar.Transform, "Increment", "");
            panel.damageBar = bar;
            panel.damageUpgradeList = damage;
            panel.armorUpgradeList = armor;
            panel.reloadUpgradeList = reload;
            page = go.AddComponent<UpgradePage>();
            page.money = m.money;
            page.dataManager = m.data;
            page.upgradeButton = button;
            page.statPanel = panel;
            page.currencyView = currency.GameObject;
            page.damageUpgradeList = damage;
            page.armorUpgradeList = armor;
            page.reloadUpgradeList = reload;
            // Damage is the one stat given a tab, a badge and a bar here, so tests of the page's
            // look are written against damage; the armour and reload levels are read from the data
            // instead.
            page.damageUpgrade = UiBuilder.Button(go.Transform, "DamageTab", "DAMAGE").GameObject.AddComponent<UpgradeItem>();
            page.damageUpgrade.indicator = m.f.Engine.CreateObject("Badge", page.damageUpgrade.Transform);
        });
        m.f.Step();
        // The panels are shown after a first step and stepped once more, so a test starts with
        // both on screen and the button already drawn for the starting money.
        m.f.Do(() => { currency.Show(); page.Show(); });
        m.f.Step();
        return new Shop { m = m, system = system, page = page, button = button, currency = currency, damageBar = bar };
    }

    /// <summary>
    /// Presses the component directly, with no pointer position involved, so the layout of the page
    /// has no influence on the result.
    /// </summary>
    private static void Click(Shop s) => s.m.f.Do(() => s.button.Button!.Press());

    [Theory]
    [InlineData(1, 10f, false, 100)]   // level 1 uses the first tier; the next costs the second tier's price
    [InlineData(2, 15f, false, 250)]
    [InlineData(3, 22f, true, 0)]      // the last level: nothing further to buy
    [InlineData(7, 22f, true, 0)]      // past the table (a hand-edited save): the maximum, never an index past the end
    public void Tier_lookups_by_level(int level, float value, bool max, int nextPrice)
    {
        // Levels count from 1 and rows from 0: level 1 has the value of row 0, which is 10, while
        // GetUpgrade(1) gives row 1, the tier to buy next, at 100.
        var table = MetaFixture.Table((0, 10), (100, 15), (250, 22));
        Assert.Equal(value, table.ValueAtLevel(level));
        Assert.Equal(max, table.IsMax(level));
        // At the maximum there is no next tier to ask for, so the price 0 in those rows is not
        // compared.
        if (!max) Assert.Equal(nextPrice, table.GetUpgrade(level)!.price);
    }

    [Fact]
    public void A_purchase_charges_the_price_once_raises_the_level_and_saves()
    {
        // 120 pays the 100 for level 2 and leaves 20, too little for a second purchase.
        using var s = Make(120);
        Click(s);
        Assert.Equal(20, s.m.money.Value);
        Assert.Equal(2, s.m.data.upgradeData.damageUpgradeLevel);
        Assert.Equal(20, s.m.StoredMoney);
        Assert.Equal("250", s.button.priceText!.text); // redrawn for the next level in place
    }

    [Theory]
    [InlineData(100, 0, 2)]   // money just suffices: bought, down to exactly zero
    [InlineData(99, 99, 1)]   // one short: refused and said on screen
    [InlineData(349, 249, 2)]   // enough for one level only: a double click buys one
    [InlineData(350, 0, 3)]   // enough for both: each level charged exactly once
    public void Double_click_charges_each_level_exactly_once_and_never_goes_below_zero(int money, int left, int level)
    {
        // With 349 the first click leaves 249, one short of the 250 for level 3, so the second is
        // refused; with 350 it leaves exactly 250 and the second click takes it all.
        using var s = Make(money);
        Click(s);
        Click(s);
        Assert.Equal(left, s.m.money.Value);
        Assert.Equal(level, s.m.data.upgradeData.damageUpgradeLevel);
        Assert.True(s.m.money.Value >= 0);
        // With 99 nothing is bought, so no save is expected and the stored money is not compared.
        if (level > 1) Assert.Equal(left, s.m.StoredMoney); // saved right after the purchase
    }

    [Fact]
    public void Short_of_money_says_so_on_screen_and_changes_nothing()
    {
        using var s = Make(99);
        Click(s);
        Assert.Equal(99, s.m.money.Value);
        Assert.Equal(1, s.m.data.upgradeData.damageUpgradeLevel);
        Assert.Equal([UpgradeButton.NotEnoughMoney], Toasts.Shown(s.m.f.Engine));
        // A second of holding between a pop and a fade of a fifth of a second each.
        s.m.f.StepSeconds(1.3f);
        // The toast lives about 1.4 seconds in all, so it is still listed at 1.3 and gone at 1.5.
        Assert.Equal([UpgradeButton.NotEnoughMoney], Toasts.Shown(s.m.f.Engine));
        s.m.f.StepSeconds(0.2f);
        Assert.Empty(Toasts.Shown(s.m.f.Engine));
    }

    /// <summary>
    /// Reads the button's look and also asserts that its signs agree: dimmed face, warning price
    /// and stopped shine come together or not at all. A half-updated button therefore fails here
    /// whatever the caller expected.
    /// </summary>
    private static bool LooksShort(Shop s)
    {
        var face = s.button.Button!.targetGraphic!;
        // The colours are compared exactly, so the face must hold the accent colour times the tint
        // and not a shade on the way there.
        var dimmed = face.color == UiBuilder.AccentColor * s.button.dimmedTint;
        var warned = s.button.priceText!.color == s.button.warningColor;
        Assert.Equal(dimmed, warned); // the two signs always go together
        Assert.Equal(!dimmed, s.button.shiny!.IsPlaying);
        if (!dimmed) Assert.Equal(UiBuilder.AccentColor, face.color);
        return dimmed;
    }

    // The button shows whether the price is within reach and follows the money while the page shows;
    // short of money it stays pressable and a press says so with the error sound, taking nothing.
    [Theory]
    [InlineData(99, 1, true, false)]    // a reward brings the money up to the price
    [InlineData(0, 400, true, false)]
    [InlineData(100, -1, false, true)]  // money taken elsewhere drops it below the price
    [InlineData(100, 5, false, false)]  // still affordable: no change of look, the shine runs on
    [InlineData(40, 10, true, true)]    // still short
    public void Short_of_money_the_button_is_dimmed_with_a_warning_price_and_follows_the_money(int money, int change, bool shortBefore, bool shortAfter)
    {
        using var s = Make(money);
        Assert.Equal(shortBefore, LooksShort(s));
        Assert.True(s.button.Button!.IsInteractable);
        if (shortBefore)
        {
            // The press comes before the money changes, to show that a dimmed button still answers
            // and takes nothing.
            Click(s);
            Assert.Equal([UpgradeButton.NotEnoughMoney], Toasts.Shown(s.m.f.Engine));
            s.m.f.Step(3); // the sound items load first
            Assert.Equal(1, s.m.Sound.ActiveSounds.Count(a => a.key == "ui_error"));
            Assert.Equal(money, s.m.money.Value);
        }
        s.m.f.Do(() => s.m.money.Add(change));
        s.m.f.Step();
        Assert.Equal(shortAfter, LooksShort(s));
        // The press happens only while the money is short, so no row buys anything and the price
        // stays that of level 2.
        Assert.Equal("100", s.button.priceText!.text);
    }

    [Fact]
    public void A_purchase_that_leaves_too_little_for_the_next_level_dims_the_button_for_the_next_price()
    {
        // The purchase leaves 20, the payment of 230 brings that to exactly 250, the next price,
        // and the last unit makes it 251, which is what the badge waits for.
        using var s = Make(120);
        Assert.False(LooksShort(s));
        Click(s);
        Assert.Equal("250", s.button.priceText!.text);
        Assert.True(LooksShort(s));
        s.m.f.Do(() => s.m.money.Add(230)); // the result screen's pay, say
        Assert.False(LooksShort(s));
        // Equal money buys: the badge needs more than the price, the button only as much.
        Assert.False(s.page.damageUpgrade!.indicator!.ActiveSelf);
        s.m.f.Do(() => s.m.money.Add(1));
        Assert.True(s.page.damageUpgrade.indicator.ActiveSelf); // the tab's badge follows the money too
    }

    [Fact]
    public void At_the_last_tier_the_button_reads_MAX_is_not_interactable_and_the_system_refuses()
    {
        // Far more than the 350 both tiers cost, so the end of the table is what stops the buying
        // and not the money.
        using var s = Make(10_000);
        Click(s);
        Click(s);
        Assert.Equal(3, s.m.data.upgradeData.damageUpgradeLevel);
        Assert.Equal(UpgradeButton.MaxLabel, s.button.upgradeText!.text);
        Assert.False(s.button.Button!.interactable);
        var before = s.m.money.Value;
        // Asks the system directly, past the disabled button, to show that the limit also holds
        // below the user interface.
        s.m.f.Do(() => Assert.False(s.system.UpgradeDamage()));
        Click(s); // a click that reached the button anyway
        Assert.Equal(before, s.m.money.Value);
        Assert.Equal(3, s.m.data.upgradeData.damageUpgradeLevel);
        // The bar moves to its new value over time, so the arrow and the figure are read after a
        // second.
        s.m.f.StepSeconds(1f);
        Assert.False(s.damageBar.arrowImage!.GameObject.ActiveSelf); // no difference left to show
        Assert.Equal("22", s.damageBar.currentValueText!.text);
    }

    [Fact]
    public void A_click_during_the_count_up_charges_from_the_real_money_and_the_figure_ends_exact()
    {
        using var s = Make(0);
        s.m.f.Do(() => s.m.money.Add(400));   // a payment starts counting the figure up
        s.m.f.StepSeconds(0.8f);               // mid-count: the figure shows less than the money
        // Confirms that the click below falls within the count; without this a faster count-up
        // would let the test pass while proving nothing.
        Assert.True(s.currency.ShownValue < 400);
        Click(s);
        // 400 less 100: the price comes off the shared money, not off the lower figure on display.
        Assert.Equal(300, s.m.money.Value);
        Assert.Equal(2, s.m.data.upgradeData.damageUpgradeLevel);
        s.m.f.StepSeconds(2f);
        // The number and its text are both checked, since the count must end on the new total and
        // not on the 400 it first set out for.
        Assert.Equal(300, s.currency.ShownValue);
        Assert.Equal("300", s.currency.valueText!.text);
    }

    [Theory]
    [InlineData(100, false)]  // equal money buys (and shines) but does not light the badge
    [InlineData(101, true)]
    public void The_tab_badge_needs_more_money_than_the_price(int money, bool lit)
    {
        using var s = Make(money);
        Assert.Equal(lit, s.page.damageUpgrade!.indicator!.ActiveSelf);
        // The system says yes in both rows because equal money is enough to buy; at 100 it
        // therefore answers yes while the badge stays dark.
        s.m.f.Do(() => Assert.True(s.system.IsUpgradeAvailable()));
    }

    [Fact]
    public void A_reverse_bar_colours_a_shorter_reload_as_better_and_shows_the_next_value()
    {
        using var m = new MetaFixture();
        var config = new StatPanelConfiguration();
        StatBar bar = null!;
        m.Build("Reload", go =>
        {
            bar = go.AddComponent<StatBar>();
            // The best value lies below the worst, which turns the bar round: going from 2 to 1.8
            // moves towards 1 and so counts as better, though the difference is negative.
            bar.bestValue = new SharedConstant<float> { value = 1 };
            bar.worstValue = new SharedConstant<float> { value = 3 };
            bar.statPanelConfiguration = config;
            bar.arrowImage = UiBuilder.Panel(go.Transform, "Arrow", System.Numerics.Vector4.One);
            bar.currentValueText = UiBuilder.Label(go.Transform, "Current", "");
            bar.incrementValueText = UiBuilder.Label(go.Transform, "Increment", "");
        });
        m.f.Do(() => bar.UpdateView(2f, 1.8f, true));
        // The current figure is expected to read the new value once the change has played out,
        // hence the wait.
        m.f.StepSeconds(1f);
        Assert.Equal("-0.2", bar.incrementValueText!.text);
        Assert.Equal(config.betterColor, bar.arrowImage!.color);
        Assert.Equal("1.8", bar.currentValueText!.text);
        Assert.Equal(1f, bar.arrowImage.Transform.LocalScale.Y, 3);
    }

    [Fact]
    public void A_bar_with_equal_ends_is_a_configuration_error()
    {
        using var m = new MetaFixture();
        m.Build("Flat", go =>
        {
            var bar = go.AddComponent<StatBar>();
            bar.bestValue = new SharedConstant<float> { value = 2 };
            bar.worstValue = new SharedConstant<float> { value = 2 };
        });
        // The complaint arrives as a log line and Build returns normally. Equal ends leave a span
        // of zero, on which no value can be placed.
        Assert.Contains(m.f.Lines, l => l.Contains("bestValue and worstValue", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(0, 0, 1, 1, 1)]
    [InlineData(199, 100, 2, 1, 1)]    // damage at 100 first; nothing else fits in 99
    [InlineData(700, 550, 3, 1, 2)]    // 100, 200, 250 in rising price; 300 no longer fits
    [InlineData(10_000, 850, 3, 2, 2)] // everything bought; the tables end
    public void Shopping_the_cheapest_until_nothing_fits_spends_exactly_the_prices_paid(int money, int spent, int damage, int armor, int reload)
    {
        // With 700 the loop buys damage for 100, reload for 200 and damage for 250, leaving 150,
        // which armour at 300 does not fit. With 10,000 armour is bought as well: 550 + 300 = 850.
        using var s = Make(money);
        var bought = 0;
        // The loop ends when no stat is affordable or a purchase is refused; the second condition
        // keeps a refusal from repeating without end.
        s.m.f.Do(() => { while (s.system.CheapestAffordable() is { } stat && s.system.Upgrade(stat)) bought++; });
        Assert.Equal(money - spent, s.m.money.Value);
        Assert.Equal((damage, armor, reload), (s.m.data.upgradeData.damageUpgradeLevel, s.m.data.upgradeData.armorUpgradeLevel, s.m.data.upgradeData.reloadUpgradeLevel));
        // All three stats start at level 1, so the levels above that add up to the purchases: 3 +
        // 1 + 2 − 3 = 3 for the 700 row.
        Assert.Equal(damage + armor + reload - 3, bought);
        if (bought > 0) Assert.Equal(money - spent, s.m.StoredMoney);
    }

    [Theory]
    [InlineData(99, 100, 99, "short")]
    [InlineData(100, 100, 0, "bought")]
    [InlineData(250, 100, 150, "bought")]
    public void A_purchase_button_takes_its_price_only_when_the_money_covers_it(int money, int price, int left, string outcome)
    {
        using var m = new MetaFixture();
        m.money.Value = money;
        PurchaseButton button = null!;
        m.Build("Buy", go =>
        {
            go.AddComponent<Button>();
            button = go.AddComponent<PurchaseButton>();
            button.money = m.money;
        });
        var calls = new List<string>();
        // Both callbacks write to one list, so comparing it with a single entry shows that one
        // press calls exactly one of them, once.
        button.Init(price, () => calls.Add("bought"), () => calls.Add("short"));
        m.f.Do(() => button.GetComponent<Button>()!.Press());
        Assert.Equal(left, m.money.Value);
        Assert.Equal([outcome], calls);
    }
}
