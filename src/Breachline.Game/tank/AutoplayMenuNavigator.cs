using Breachline.Game.flow;
using Breachline.Game.ui;
using Breachline.Platform.Hosting;
using Breachline.Platform.UI;

namespace Breachline.Game.tank;

/// <summary>
/// Walks the bot through the game's pages with its finger, as a player would: in the main menu it
/// shops first, then taps the real play button; on a result screen it reads the result for a moment,
/// then taps the real Continue button.
/// </summary>
internal sealed class AutoplayMenuNavigator(Engine engine, AutoplayFinger finger, AutoplayShopper shopper, AutoplayRunRecord record)
{
    /// <summary>Real seconds the bot waits between two presses of the menu's play button.</summary>
    public const float MenuClickCooldown = 1.5f;
    /// <summary>Real seconds the bot leaves a result on screen before it presses Continue.</summary>
    public const float ResultReadSeconds = 1.5f;

    private MainMenuPage? _menu;
    private Button? _playButton;
    private float _resultSeen;

    public void Navigate()
    {
        WorkTheMenu();
        PressContinueOnTheResult();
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

    private void PressContinueOnTheResult()
    {
        if (finger.Touching) return;
        if (engine.GetService<IResultPanel>() is not ResultPanel panel || !panel.IsShown
            || panel.continueButton is not { ActiveInHierarchy: true } shown)
        {
            _resultSeen = 0f;
            return;
        }
        _resultSeen += engine.Time.unscaledDeltaTime;
        if (!AutoplayTimer.Reached(_resultSeen, ResultReadSeconds)) return;
        if (finger.Tap(shown.GetComponentInChildren<Button>(), finger.Cooldown)) _resultSeen = 0f;
    }

    // Indexed loops: the bot looks for the menu every frame of a scene that has none, and must not allocate.
    private MainMenuPage? FindMenu()
    {
        var scenes = engine.Scenes.LoadedScenes;
        for (var i = 0; i < scenes.Count; i++)
        {
            var roots = scenes[i].RootObjects;
            for (var j = 0; j < roots.Count; j++)
            {
                var page = roots[j].GetComponentInChildren<MainMenuPage>(true);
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
