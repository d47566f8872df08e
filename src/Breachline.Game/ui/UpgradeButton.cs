using System.Globalization;
using System.Numerics;
using Breachline.Game.flow;
using Breachline.Game.sound;
using Breachline.Platform.Objects;
using Breachline.Platform.UI;

namespace Breachline.Game.ui;

/// <summary>
/// The one buy button of the upgrade page: the next price, or "MAX". It only asks; the upgrade
/// system takes the price. While the money falls short of the price the face is dimmed and the
/// price shown in the warning colour, following every change of the money; the button stays
/// pressable, and a press says "Not Enough Money!" in a toast for a second.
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
    /// <summary>Multiplies the face's colour while the money falls short of the price.</summary>
    public Vector4 dimmedTint = new(0.55f, 0.55f, 0.55f, 1f);
    /// <summary>The price's colour while the money falls short of it.</summary>
    public Vector4 warningColor = new(1f, 0.42f, 0.35f, 1f);

    private Button? _button;
    private int _upgradePrice;
    private Action? _onUpgradeAction;
    private Action? _onClick;
    private Action<int>? _onMoneyChange;
    private Graphic? _face;
    private Vector4 _faceColor = Vector4.One;
    private Vector4 _priceColor = Vector4.One;
    private bool _hasPrice;
    private bool _affordable = true;

    public Button? Button => _button;
    public int Price => _upgradePrice;
    /// <summary>Whether the shown price is within the money (always true at "MAX").</summary>
    public bool IsAffordable => _affordable;

    protected override void OnCreate()
    {
        _button = GetComponent<Button>();
        _onClick = OnClick;
        _button?.onClick.AddListener(_onClick);
        // The authored colours are the affordable look; the short look is derived from them.
        _face = _button?.targetGraphic ?? GetComponent<Graphic>();
        if (_face != null) _faceColor = _face.color;
        if (priceText != null) _priceColor = priceText.color;
        _onMoneyChange = OnMoneyChange;
        playerMoney?.Changed.Register(_onMoneyChange);
    }

    protected override void OnDestroyed()
    {
        if (_onClick != null) _button?.onClick.RemoveListener(_onClick);
        if (_onMoneyChange != null) playerMoney?.Changed.Unregister(_onMoneyChange);
    }

    public void UpdateButton(int price, Action onUpgrade)
    {
        if (_button != null) _button.interactable = true;
        priceTag?.SetActive(true);
        _upgradePrice = price;
        _onUpgradeAction = onUpgrade;
        _hasPrice = true;
        ShowAffordable(CoversPrice());
        if (priceText != null) priceText.text = price.ToString(CultureInfo.InvariantCulture);
        if (upgradeText != null) upgradeText.text = UpgradeLabel;
    }

    public void SetAsMax()
    {
        shiny?.Reset();
        if (_button != null) _button.interactable = false;
        priceTag?.SetActive(false);
        _onUpgradeAction = null;
        _hasPrice = false;
        _affordable = true;
        Paint();
        if (upgradeText != null) upgradeText.text = MaxLabel;
    }

    private bool CoversPrice() => playerMoney != null && playerMoney.Value >= _upgradePrice;

    // A payment or a purchase while the page shows: the look follows the money at once; the shine
    // restarts only when the price comes within reach, not on every change.
    private void OnMoneyChange(int _)
    {
        if (!_hasPrice) return;
        var affordable = CoversPrice();
        if (affordable != _affordable) ShowAffordable(affordable);
    }

    private void ShowAffordable(bool affordable)
    {
        _affordable = affordable;
        if (affordable) shiny?.Play();
        else shiny?.Reset();
        Paint();
    }

    // "MAX" keeps the authored face: the button's own disabled tint greys it.
    private void Paint()
    {
        if (_face != null) _face.color = _affordable ? _faceColor : _faceColor * dimmedTint;
        if (priceText != null) priceText.color = _affordable ? _priceColor : warningColor;
    }

    public void OnClick()
    {
        if (!CoversPrice())
        {
            ShowMessage(NotEnoughMoney);
            SoundManager.PlaySoundEffect(MainMenuPage.UiClickSound);
            SoundManager.PlaySoundEffect("ui_error");
            return;
        }
        _onUpgradeAction?.Invoke();
    }

    /// <summary>Shows <paramref name="message"/> in a toast for a second of real time.</summary>
    private static void ShowMessage(string message) => LineInfo.Show(message, MessageSeconds);
}
