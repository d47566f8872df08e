using System.Globalization;
using Breachline.Game.flow;
using Breachline.Game.sound;
using Breachline.Platform.Objects;
using Breachline.Platform.Timing;
using Breachline.Platform.UI;

namespace Breachline.Game.ui;

/// <summary>
/// The one buy button of the upgrade page: the next price, or "MAX". It only asks; the upgrade
/// system takes the price. Short of money it says so on screen for a second.
/// </summary>
public sealed class UpgradeButton : Component
{
    public const string NotEnoughMoney = "Not Enough Money!";
    public const string UpgradeLabel = "UPGRADE";
    public const string MaxLabel = "MAX";
    public const float MessageSeconds = 1f;

    public SharedVariable<int>? playerMoney;
    public Text? priceText;
    public Text? upgradeText;
    public GameObject? priceTag;
    public ShineEffect? shiny;
    /// <summary>The floating line that tells the player why nothing happened.</summary>
    public Text? messageText;

    private Button? _button;
    private int _upgradePrice;
    private Action? _onUpgradeAction;
    private Action? _onClick;
    private Action? _hideMessage;
    private DelayedCall? _messageCall;

    public Button? Button => _button;
    public int Price => _upgradePrice;

    protected override void OnCreate()
    {
        _button = GetComponent<Button>();
        _onClick = OnClick;
        _hideMessage = HideMessage;
        _button?.onClick.AddListener(_onClick);
        messageText?.GameObject.SetActive(false);
    }

    protected override void OnDestroyed()
    {
        if (_onClick != null) _button?.onClick.RemoveListener(_onClick);
        _messageCall?.Cancel();
    }

    public void UpdateButton(int price, Action onUpgrade)
    {
        if (_button != null) _button.interactable = true;
        priceTag?.SetActive(true);
        _upgradePrice = price;
        _onUpgradeAction = onUpgrade;
        if (playerMoney == null || playerMoney.Value < price) shiny?.Reset();
        else shiny?.Play();
        if (priceText != null) priceText.text = price.ToString(CultureInfo.InvariantCulture);
        if (upgradeText != null) upgradeText.text = UpgradeLabel;
    }

    public void SetAsMax()
    {
        shiny?.Reset();
        if (_button != null) _button.interactable = false;
        priceTag?.SetActive(false);
        _onUpgradeAction = null;
        if (upgradeText != null) upgradeText.text = MaxLabel;
    }

    public void OnClick()
    {
        if (playerMoney == null || playerMoney.Value < _upgradePrice)
        {
            ShowMessage(NotEnoughMoney);
            SoundManager.PlaySoundEffect(MainMenuPage.UiClickSound);
            SoundManager.PlaySoundEffect("ui_error");
            return;
        }
        _onUpgradeAction?.Invoke();
    }

    /// <summary>Shows <paramref name="message"/> on the floating line for a second of real time.</summary>
    public void ShowMessage(string message)
    {
        if (messageText == null) return;
        messageText.text = message;
        messageText.GameObject.SetActive(true);
        _messageCall?.Cancel();
        _messageCall = Engine.Scheduler.Delay(MessageSeconds, _hideMessage!, true, this);
    }

    private void HideMessage() => messageText?.GameObject.SetActive(false);
}
