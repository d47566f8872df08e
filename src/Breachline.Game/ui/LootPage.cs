using System.Collections;
using System.Globalization;
using Breachline.Game.flow;
using Breachline.Game.sound;
using Breachline.Platform.Objects;
using Breachline.Platform.Timing;
using Breachline.Platform.UI;

namespace Breachline.Game.ui;

/// <summary>
/// The page that hands the player an amount of money with a Collect button. It only shows the
/// amount: whoever opened it pays, once the page has been hidden.
/// </summary>
public sealed class LootPage : Component
{
    public const string LootFormat = "<b>{0}</b> OPERATION POINTS";
    public const string CollectSound = "level_bonus";

    public Text? lootName;
    public Image? moneyImage;
    /// <summary>The player's money; the page neither reads nor writes it.</summary>
    public SharedVariable<int>? money;
    public Button? collectMoneyButton;
    public ShineEffect? collectMoneyButtonShiny;

    private Action? _collect;
    private WaitWhile? _whileShown;

    public PanelView? View { get; private set; }

    protected override void OnFirstFrame()
    {
        View = GetComponent<PanelView>();
        if (View != null) View.key = nameof(LootPage);
        _collect = CollectMoneyLoot;
        collectMoneyButton?.onClick.AddListener(_collect);
    }

    protected override void OnDestroyed()
    {
        if (_collect != null) collectMoneyButton?.onClick.RemoveListener(_collect);
    }

    /// <summary>Shows the page with <paramref name="rewardMoney"/> and ends once the page has been hidden.</summary>
    public IEnumerator SetMoneyLoot(int rewardMoney)
    {
        // Opened before its first frame (the same frame the game came up), it takes its panel now.
        View ??= GetComponent<PanelView>();
        collectMoneyButton?.GameObject.SetActive(true);
        moneyImage?.GameObject.SetActive(true);
        View?.Show(0f);
        if (lootName != null) lootName.text = string.Format(CultureInfo.InvariantCulture, LootFormat, rewardMoney);
        collectMoneyButtonShiny?.Play();
        _whileShown ??= new WaitWhile(() => View is { Visible: true });
        yield return _whileShown;
        collectMoneyButtonShiny?.Reset();
    }

    public void CollectMoneyLoot()
    {
        if (View is not { Visible: true }) return;
        SoundManager.PlaySoundEffect(CollectSound);
        View.Hide(0f);
    }
}
