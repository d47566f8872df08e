using Breachline.Game.flow;
using Breachline.Game.ui;
using Breachline.Platform.Hosting;
using Breachline.Platform.Objects;
using Breachline.Platform.UI;

namespace Breachline.Game.tank;

/// <summary>
/// Walks the bot through the game's pages with its finger, as a player would: in the main menu it
/// shops first, then taps the real play button; on a page that waits for one button (Continue on
/// the result screen, Collect on the loot page, Retry when a challenge's time runs out) it reads
/// the page for a moment, then taps that button.
/// </summary>
internal sealed class AutoplayMenuNavigator(Engine engine, AutoplayFinger finger, AutoplayShopper shopper, AutoplayRunRecord record)
{
    /// <summary>Real seconds the bot waits between two presses of the menu's play button.</summary>
    public const float MenuClickCooldown = 1.5f;
    /// <summary>Real seconds the bot leaves a result (or a loot page, or a retry panel) on screen before it presses on.</summary>
    public const float ResultReadSeconds = 1.5f;

    private MainMenuPage? _menu;
    private Button? _playButton;
    private LootPage? _lootPage;
    private Level? _level;
    private MessagePanel? _message;
    private float _resultSeen, _lootSeen, _messageSeen;

    public void Navigate()
    {
        WorkTheMenu();
        ReadThenTap(ResultContinue(), ref _resultSeen);
        ReadThenTap(LootCollect(), ref _lootSeen);
        ReadThenTap(MessageRetry(), ref _messageSeen);
    }

    private void WorkTheMenu()
    {
        if (finger.Lift() || finger.Resting(engine.Time.unscaledDeltaTime)) return;
        if (record.AllPlayed) return;
        if (_menu == null || _menu.IsDestroyed)
        {
            _menu = FindMenu();
            _playButton = null;
            if (_menu == null) return;
        }
        var page = _menu.upgradePage?.GetComponent<UpgradePage>();
        if (page is { IsEnabled: true })
        {
            shopper.Shop(page);
            return;
        }
        if (_menu.View is not { Visible: true, Interactable: true } || !_menu.IsActiveAndEnabled) return;
        if (shopper.OpenShop(_menu, page)) return;
        _playButton ??= FindPlayButton(_menu);
        if (finger.Tap(_playButton, MenuClickCooldown)) record.LevelStarted();
    }

    // A page's button once it has been up for the reading time; the count starts again whenever the button is not up.
    private void ReadThenTap(Button? shown, ref float seen)
    {
        if (finger.Touching) return;
        if (shown == null)
        {
            seen = 0f;
            return;
        }
        seen += engine.Time.unscaledDeltaTime;
        if (!AutoplayTimer.Reached(seen, ResultReadSeconds)) return;
        if (finger.Tap(shown, finger.Cooldown)) seen = 0f;
    }

    private Button? ResultContinue() =>
        engine.GetService<IResultPanel>() is ResultPanel { IsShown: true, continueButton: { ActiveInHierarchy: true } shown }
            ? shown.GetComponentInChildren<Button>()
            : null;

    private Button? LootCollect()
    {
        if (_lootPage == null || _lootPage.IsDestroyed) _lootPage = Find<LootPage>();
        return _lootPage is { View.Visible: true, collectMoneyButton: { IsActiveAndEnabled: true } collect } ? collect : null;
    }

    // The retry panel belongs to the level being played: looked for once per level.
    private Button? MessageRetry()
    {
        var level = ChapterManager.Instance?.CurrentLevel;
        if (level != _level)
        {
            _level = level;
            _message = level == null || level.IsDestroyed ? null : level.GameObject.GetComponentInChildren<MessagePanel>(true);
        }
        return _message is { IsDestroyed: false, IsShown: true, retryButton: { IsActiveAndEnabled: true } retry } ? retry : null;
    }

    private MainMenuPage? FindMenu() => Find<MainMenuPage>();

    // Indexed loops: the bot looks for a page every frame of a scene that has none, and must not allocate.
    private T? Find<T>() where T : Component
    {
        var scenes = engine.Scenes.LoadedScenes;
        for (var i = 0; i < scenes.Count; i++)
        {
            var roots = scenes[i].RootObjects;
            for (var j = 0; j < roots.Count; j++)
            {
                var page = roots[j].GetComponentInChildren<T>(true);
                if (page != null) return page;
            }
        }
        return null;
    }

    private static Button? FindPlayButton(MainMenuPage page)
    {
        var buttons = new List<Button>();
        page.GameObject.GetComponentsInChildren(buttons, true);
        foreach (var b in buttons)
            if (b.GameObject.Name == "PlayButton") return b;
        return null;
    }
}
