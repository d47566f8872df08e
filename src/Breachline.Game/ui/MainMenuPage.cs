using Breachline.Game.flow;
using Breachline.Game.sound;
using Breachline.Platform.Cameras;
using Breachline.Platform.Objects;
using Breachline.Platform.UI;

namespace Breachline.Game.ui;

/// <summary>
/// The page between levels: the chapter and mission the Play button starts, the chapter's picture,
/// and the way to the upgrade page. The money bar and the upgrade page are found on their objects
/// through <see cref="ICurrencyView"/> and <see cref="IUpgradePage"/>; a missing one is skipped.
/// </summary>
public sealed class MainMenuPage : Component
{
    public const string UiClickSound = "ui_click";
    public const string MissionStartSound = "mission_start";

    public Image? chapterIconImage;
    public Text? chapterNameText;
    public Text? levelText;
    public VirtualCamera? mainMenuCamera;
    public LoadingPanel? loadingPanel;
    /// <summary>The object of the money bar (its component implements <see cref="ICurrencyView"/>).</summary>
    public GameObject? currencyView;
    /// <summary>The object of the upgrade page (its component implements <see cref="IUpgradePage"/>).</summary>
    public GameObject? upgradePage;
    public Button? upgradeButton;
    public ShineEffect? upgradeShiny;
    public GameObject? upgradeIndicator;
    public SharedVariable<int>? currentLevelIndex;

    private Action? _clickUpgradePage;

    public PanelView? View { get; private set; }

    protected override void OnCreate()
    {
        View = GetComponent<PanelView>();
        if (View != null) View.key = nameof(MainMenuPage);
    }

    protected override void OnFirstFrame()
    {
        _clickUpgradePage = ClickUpgradePageButton;
        upgradeButton?.onClick.AddListener(_clickUpgradePage);
    }

    protected override void OnDestroyed()
    {
        if (_clickUpgradePage != null) upgradeButton?.onClick.RemoveListener(_clickUpgradePage);
    }

    public void Show()
    {
        UpdateView();
        var currency = currencyView?.GetComponent<ICurrencyView>();
        currency?.ShowPanelName("");
        var offer = Engine.GetService<IUpgradeOffer>();
        if (offer != null && offer.IsUpgradeAvailable())
        {
            upgradeShiny?.Play();
            upgradeIndicator?.SetActive(true);
        }
        else
        {
            upgradeShiny?.Reset();
            upgradeIndicator?.SetActive(false);
        }
        View?.Show(0f);
        currency?.Show();
        if (mainMenuCamera != null) mainMenuCamera.Enabled = true;
    }

    public void Hide()
    {
        View?.Hide(0f);
        if (mainMenuCamera != null) mainMenuCamera.Enabled = false;
    }

    public void ButtonPlay()
    {
        SoundManager.PlaySoundEffect(UiClickSound);
        SoundManager.PlaySoundEffect(MissionStartSound);
        Hide();
        loadingPanel?.Show();
    }

    public void ClickUpgradePageButton()
    {
        SoundManager.PlaySoundEffect(UiClickSound);
        Hide();
        upgradePage?.GetComponent<IUpgradePage>()?.Show();
    }

    private void UpdateView()
    {
    }
}
