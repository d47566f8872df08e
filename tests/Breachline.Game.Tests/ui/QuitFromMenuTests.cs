using Breachline.Game.flow;
using Breachline.Game.ui;
using Breachline.Platform.Input;
using Breachline.Platform.UI;

namespace Breachline.Game.Tests.ui;

/// <summary>
/// The real game scene in the headless host's own loop, played with the mouse and keyboard: QUIT
/// GAME on the menu's settings page ends the run through the host's normal shutdown, and the quit
/// save keeps what the player had.
/// </summary>
public sealed class QuitFromMenuTests
{
    /// <summary>A player who does one thing a frame once the screen is ready for it, releasing between presses.</summary>
    private sealed class Player(params (Func<bool> ready, Action<ScriptedInput> act)[] steps)
    {
        private int _next;
        private bool _pressed;

        public bool Done => _next == steps.Length;

        public void Feed(ScriptedInput input)
        {
            if (_pressed)
            {
                input.Release(MouseButton.Left);
                input.Release(Key.Escape);
                _pressed = false;
                return;
            }
            if (Done || !steps[_next].ready()) return;
            steps[_next++].act(input);
            _pressed = true;
        }
    }

    private static Action<ScriptedInput> Click(Func<Button> button) => input =>
    {
        input.MousePosition = button().GetComponent<RectTransform>()!.ScreenRect.Center;
        input.Hold(MouseButton.Left);
    };

    private static readonly Action<ScriptedInput> Esc = input => input.Hold(Key.Escape);

    public enum Open { EscKey, SettingsButton }

    [Theory]
    [InlineData(Open.EscKey)]
    [InlineData(Open.SettingsButton)]
    public void Quit_on_the_menus_settings_page_ends_the_run_and_the_record_keeps_what_the_player_had(Open open)
    {
        using var run = new HeadlessGameRun();
        run.StepUntil(() => GameManager.Instance != null, 2f, "the game scene");
        SettingsPage settings;
        MainMenuPage menu;
        LoadingPanel loading;
        CurrencyView currency;
        SharedVariable<bool> musicOn;
        using (run.Engine.MakeCurrent())
        {
            var game = GameManager.Instance!;
            menu = game.mainMenuPage!;
            loading = game.loadingPanel!;
            settings = GameHudManager.Instance!.settingsPage!;
            currency = menu.currencyView!.GetComponent<CurrencyView>()!;
            musicOn = GlobalBinder.Instance!.isMusicOn!;
            currency.money!.Value = 777; // earned since the last save: only the quit save can keep it
        }
        var music = settings.musicToggle!;
        bool MenuUp() => menu.View!.Visible && loading.View!.CanvasGroup!.alpha == 0f;
        bool PageUp() => settings.IsOpen && !settings.IsInGame && settings.View!.CanvasGroup!.alpha == 1f
                         && settings.panelTransform!.LocalScale.X >= 0.999f;
        var steps = new List<(Func<bool>, Action<ScriptedInput>)>();
        if (open == Open.EscKey)
        {
            // Esc opens the page over the menu and closes it again.
            steps.Add((MenuUp, Esc));
            steps.Add((PageUp, Esc));
            steps.Add((() => !settings.IsOpen && MenuUp(), Esc));
        }
        else steps.Add((MenuUp, Click(() => currency.settingsButton!)));
        steps.Add((PageUp, Click(() => music.Button!)));
        steps.Add((() => !musicOn.Value && music.Button!.interactable, Click(() => settings.quitButton!)));
        var player = new Player([.. steps]);
        run.Input.BeforeFeed = player.Feed;

        const int limit = 60 * 30;
        Assert.Equal(0, run.RunHost(limit));
        Assert.True(player.Done);
        Assert.True(run.Engine.QuitRequested);
        Assert.True(run.Engine.IsShutDown);
        Assert.True(run.Stats!.frames < limit, "the run went on to its frame limit");
        var stored = run.Stored()!;
        Assert.False(stored.isMusicOn);
        Assert.Equal(777, stored.money);
        Assert.Equal(0, run.Engine.ExceptionCount);
    }
}
