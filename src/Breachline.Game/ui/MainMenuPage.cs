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

    public ChapterConfig? chapterConfig;
    public DataManager? dataManager;
    public ChapterManager? chapterManager;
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
        chapterManager?.Play();
    }

    public void ClickUpgradePageButton()
    {
        SoundManager.PlaySoundEffect(UiClickSound);
        Hide();
        upgradePage?.GetComponent<IUpgradePage>()?.Show();
    }

    /// <summary>The chapter and mission at the current position. A position the list does not
    /// have (the save repair makes that rare) shows the nearest entry; no list shows no names.</summary>
    private void UpdateView()
    {
        var levels = dataManager?.levelInfos;
        if (levels == null || levels.Count == 0)
        {
            SetLabels(null, null, null);
            return;
        }
        var level = levels[Math.Clamp(currentLevelIndex?.Value ?? 0, 0, levels.Count - 1)];
        var chapter = chapterConfig?.GetChapter(level.chapterIndex);
        SetLabels(chapter?.key ?? "", MissionText(level.levelIndex), chapter?.icon);
    }

    /// <summary>"MISSION {0}" with the mission's number within its chapter, counted from 1.</summary>
    public static string MissionText(int levelIndex) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, "MISSION {0}", levelIndex + 1);

    private void SetLabels(string? chapterName, string? mission, string? iconId)
    {
        if (chapterNameText != null) chapterNameText.text = chapterName ?? "";
        if (levelText != null) levelText.text = mission ?? "";
        if (chapterIconImage == null) return;
        var icon = IconPicture.Find(Engine, iconId);
        chapterIconImage.texture = icon?.Texture;
        chapterIconImage.Enabled = icon != null;
    }
}
