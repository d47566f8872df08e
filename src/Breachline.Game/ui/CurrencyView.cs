using System.Globalization;
using Breachline.Game.flow;
using Breachline.Platform.Objects;
using Breachline.Platform.Tweens;
using Breachline.Platform.UI;

namespace Breachline.Game.ui;

/// <summary>
/// The money strip at the top of the menu screens, with the page title and the settings button.
/// The figure never jumps: each change counts from the last figure shown to the money, over one
/// second after half a second. Changes while the strip is hidden are counted when it returns.
/// </summary>
public sealed class CurrencyView : Component, ICurrencyView
{
    public const string ViewKey = nameof(CurrencyView);
    public const float CountDelay = 0.5f;
    public const float CountDuration = 1f;

    public SharedVariable<int>? money;
    public Text? valueText;
    public Button? settingsButton;
    public SettingsPage? settingsPage;
    public Text? panelName;

    // The value the figure last counted to (or is counting to): every count starts from here, so a
    // purchase right after a level counts on from the paid figure instead of jumping back.
    private int _lastValue;
    private TweenBase? _showTween;
    private Action<int>? _onMoneyChange;
    private Action<int>? _write;
    private Action? _clickSettings;

    public PanelView? View { get; private set; }
    public int LastValue => _lastValue;
    /// <summary>The figure on screen now.</summary>
    public int ShownValue { get; private set; }

    protected override void OnCreate()
    {
        View = GetComponent<PanelView>();
        if (View != null) View.key = ViewKey;
        _onMoneyChange = OnMoneyValueChange;
        _write = Write;
        _clickSettings = ClickSettingsPageButton;
    }

    protected override void OnFirstFrame()
    {
        money?.Changed.Register(_onMoneyChange!);
        settingsButton?.onClick.AddListener(_clickSettings!);
        _lastValue = money?.Value ?? 0;
        Write(_lastValue);
    }

    protected override void OnDestroyed()
    {
        if (_clickSettings != null) settingsButton?.onClick.RemoveListener(_clickSettings);
        if (_onMoneyChange != null) money?.Changed.Unregister(_onMoneyChange);
        _showTween?.Kill();
    }

    public void Show()
    {
        if (View == null || View.Visible) return;
        View.Show(0f);
        ShowValue();
    }

    public void Hide() => View?.Hide(0f);

    public void ShowPanelName(string panel)
    {
        if (panelName != null) panelName.text = panel;
    }

    private void OnMoneyValueChange(int value)
    {
        if (View == null || !View.Visible) return;
        ShowValue();
    }

    /// <summary>Counts from the last value to the money now. A count still running is dropped and its
    /// target shown at once, so the figure never shows a value the money did not pass through.</summary>
    public void ShowValue()
    {
        if (_showTween is { IsActive: true, IsComplete: false })
        {
            _showTween.Kill();
            Write(_lastValue);
        }
        var target = money?.Value ?? 0;
        var from = _lastValue;
        _lastValue = target;
        if (from == target)
        {
            Write(target);
            _showTween = null;
            return;
        }
        _showTween = Tween.Engine.Number(from, target, CountDuration, _write!).SetDelay(CountDelay).SetLink(this);
    }

    private void Write(int v)
    {
        ShownValue = v;
        if (valueText != null) valueText.text = v.ToString(CultureInfo.InvariantCulture);
    }

    public void ClickSettingsPageButton() => settingsPage?.Show(false);
}
