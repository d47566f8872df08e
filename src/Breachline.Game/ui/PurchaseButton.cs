using System.Globalization;
using Breachline.Game.flow;
using Breachline.Platform.Objects;
using Breachline.Platform.UI;

namespace Breachline.Game.ui;

/// <summary>A buy button for a fixed price: it takes the price only when the money covers it.</summary>
public sealed class PurchaseButton : Component
{
    public SharedVariable<int>? money;
    public Text? priceLabel;

    private Action? _onPurchaseComplete;
    private Action? _onMoneyNotEnough;
    private Button? _button;
    private Action? _click;
    private int _itemPrice;

    protected override void OnCreate()
    {
        _button = GetComponent<Button>();
        _click = OnButtonClick;
        _button?.onClick.AddListener(_click);
    }

    protected override void OnDestroyed()
    {
        if (_click != null) _button?.onClick.RemoveListener(_click);
    }

    /// <summary>A negative price is taken as free rather than letting a purchase add money.</summary>
    public void Init(int price, Action? onPurchaseComplete, Action? onMoneyNotEnough)
    {
        _itemPrice = Math.Max(0, price);
        if (priceLabel != null) priceLabel.text = _itemPrice.ToString(CultureInfo.InvariantCulture);
        _onPurchaseComplete = onPurchaseComplete;
        _onMoneyNotEnough = onMoneyNotEnough;
    }

    public void OnButtonClick()
    {
        if (money == null || money.Value < _itemPrice)
        {
            _onMoneyNotEnough?.Invoke();
            return;
        }
        money.Subtract(_itemPrice);
        _onPurchaseComplete?.Invoke();
    }
}
