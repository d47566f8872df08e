using Breachline.Desktop.Hosting;
using Breachline.Game.flow;
using Breachline.Game.tank;
using Breachline.Game.ui;
using Breachline.Platform.Input;

namespace Breachline.Game.Tests.ui;

/// <summary>
/// The real game scene, headless: a pause asked for while a level loads (Esc, a lost focus) never
/// freezes the load behind the loading cover. The load runs to its end, the level starts, and only
/// then does the pause page open, on top of the playing level.
/// </summary>
public sealed class PauseDuringLoadTests
{
    /// <summary>Which way into a load the case takes.</summary>
    public enum Load { StartUp, MenuPlay, Replay, Restart, BackToMenu }

    /// <summary>How the player asks for the pause while it loads.</summary>
    public enum Ask
    {
        Nothing,
        /// <summary>Esc down on every other frame, the most often a key can go down.</summary>
        EscTapped,
        /// <summary>Esc held from the first frame of the load to its end.</summary>
        EscHeld,
        /// <summary>The window loses its focus while the chapter scene loads, and gets it back.</summary>
        FocusLostInSceneLoad,
        /// <summary>The window loses its focus while the level's start waits under the cover.</summary>
        FocusLostInLevelStart,
    }

    private sealed class Game : IDisposable
    {
        public readonly HeadlessGameRun run;
        public readonly GlobalBinder binder;
        public readonly GameManager game;
        public readonly ChapterManager chapters;
        public readonly GameHudManager hud;
        public readonly SettingsPage settings;
        public readonly LoadingPanel loading;

        public Game(bool play)
        {
            // Esc reaches the pause page only where the button shows: not while a fresh game's first level teaches.
            run = new HeadlessGameRun(play: play, prepareDataDir: HeadlessGameRun.PastTheTutorial);
            run.StepUntil(() => GameManager.Instance != null, 2f, "the game scene");
            binder = GlobalBinder.Instance!;
            game = GameManager.Instance!;
            chapters = ChapterManager.Instance!;
            hud = GameHudManager.Instance!;
            settings = hud.settingsPage!;
            loading = game.loadingPanel!;
        }

        public TankStateMachine Tank => chapters.tankStateMachine!;
        public bool CoverGone => !loading.View!.Visible && loading.View.CanvasGroup!.alpha == 0f;
        public bool LevelPlays => binder.isPlaying!.Value && !game.IsLevelStartPending && CoverGone;
        public bool MenuShows => game.mainMenuPage!.View!.Visible && !chapters.IsLoading && CoverGone;

        public void Dispose() => run.Dispose();
    }

    public static TheoryData<Load, Ask> Cases => new()
    {
        { Load.StartUp, Ask.EscTapped },
        { Load.StartUp, Ask.FocusLostInSceneLoad },
        { Load.MenuPlay, Ask.Nothing },
        { Load.MenuPlay, Ask.EscTapped },
        { Load.MenuPlay, Ask.EscHeld },
        { Load.MenuPlay, Ask.FocusLostInSceneLoad },
        { Load.MenuPlay, Ask.FocusLostInLevelStart },
        { Load.Replay, Ask.EscTapped },
        { Load.Replay, Ask.FocusLostInLevelStart },
        { Load.Restart, Ask.EscTapped },
        { Load.Restart, Ask.EscHeld },
        { Load.BackToMenu, Ask.EscTapped },
        { Load.BackToMenu, Ask.FocusLostInSceneLoad },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_pause_asked_for_during_a_load_waits_for_the_level_to_play_and_then_shows_on_top(Load load, Ask ask)
    {
        using var g = new Game(play: load != Load.MenuPlay);
        using var _ = g.run.Engine.MakeCurrent();
        Begin(g, load);

        var endsInMenu = load == Load.BackToMenu;
        var focusLost = false;
        var frames = 0;
        while (!(endsInMenu ? g.MenuShows : g.LevelPlays))
        {
            Assert.True(frames++ < 20 * 60, $"the load did not end (cover visible {g.loading.View!.Visible}, playing {g.binder.isPlaying!.Value}, time scale {g.run.Engine.Time.timeScale})");
            if (ask == Ask.EscTapped)
            {
                if (frames % 2 == 1) g.run.Input.Hold(Key.Escape);
                else g.run.Input.Release(Key.Escape);
            }
            else if (ask == Ask.EscHeld) g.run.Input.Hold(Key.Escape);
            var moment = ask == Ask.FocusLostInSceneLoad ? g.chapters.IsLoading && frames > 5
                : ask == Ask.FocusLostInLevelStart && g.game.IsLevelStartPending;
            if (moment && !focusLost)
            {
                focusLost = true;
                LoseFocus(g);
            }
            g.run.Engine.Step(HeadlessHost.FrameDelta);
            // Nothing may stop the clock under the cover, and no page may open where the cover hides it.
            Assert.False(g.settings.IsOpen, $"the pause page opened under the loading cover on frame {frames}");
            Assert.Equal(1f, g.run.Engine.Time.timeScale);
        }
        if (ask is Ask.FocusLostInSceneLoad or Ask.FocusLostInLevelStart) Assert.True(focusLost, "the focus was never lost during the load");
        var asked = ask != Ask.Nothing;
        Assert.Equal(asked, g.hud.IsPauseAsked); // kept through the load
        g.run.Input.Release(Key.Escape);
        g.run.Engine.Step(HeadlessHost.FrameDelta);
        Assert.False(g.hud.IsPauseAsked);

        if (endsInMenu)
        {
            // Nothing is left to pause in the menu: the request goes with the level it was for.
            Assert.False(g.settings.IsOpen);
            Assert.True(g.game.mainMenuPage!.View!.Visible);
            Assert.Equal(1f, g.run.Engine.Time.timeScale);
            Assert.False(g.binder.isPause!.Value);
            Assert.Equal(0, g.run.Engine.ExceptionCount);
            return;
        }

        Assert.True(g.binder.isPlaying!.Value);
        Assert.True(g.CoverGone);
        Assert.True(g.hud.IsShown);
        Assert.Equal(asked, g.settings.IsOpen);
        if (asked)
        {
            Assert.True(g.settings.IsInGame);
            Assert.True(g.settings.View!.CanvasGroup!.blocksPointer);
            Assert.True(g.binder.isPause!.Value);
            Assert.Equal(0f, g.run.Engine.Time.timeScale);
            g.run.Step(1f); // paused: the page stays, the cover stays gone
            Assert.True(g.settings.IsOpen);
            Assert.Equal(1f, g.settings.View.CanvasGroup.alpha);
            Assert.True(g.CoverGone);
            g.run.Tap(Key.Escape);
            Assert.False(g.settings.IsOpen);
        }
        Assert.Equal(1f, g.run.Engine.Time.timeScale);
        Assert.False(g.binder.isPause!.Value);
        // The level's first step runs: the tank drives its route and stops to aim.
        var tank = GameManager.PlayerTank!.Transform;
        var start = tank.Position;
        g.run.StepUntil(() => g.Tank.IsAiming, 20f, "the tank to reach its first stop");
        Assert.True(System.Numerics.Vector3.Distance(start, tank.Position) > 1f, "the tank did not drive");
        Assert.Equal(0, g.run.Engine.ExceptionCount);
    }

    // Sets the game where the load begins and starts it through the control the player would use.
    private static void Begin(Game g, Load load)
    {
        switch (load)
        {
            case Load.StartUp:
                return;
            case Load.MenuPlay:
                g.run.StepUntil(() => g.MenuShows, 5f, "the menu");
                Press(g, g.game.mainMenuPage!.Transform.Find("Column/PlayButton")!.GameObject.GetComponent<Breachline.Platform.UI.Button>()!);
                return;
        }
        g.run.StepUntil(() => g.LevelPlays, 15f, "the level to play");
        if (load == Load.Replay)
        {
            GameManager.PlayerTank!.GetComponent<DamageReceiver>()!.Hit(100_000);
            var result = (ResultPanel)g.run.Engine.GetService<IResultPanel>()!;
            g.run.StepUntil(() => result.replayButton!.ActiveInHierarchy, 6f, "Replay");
            Press(g, result.replayButton!.GetComponent<Breachline.Platform.UI.Button>()!);
            return;
        }
        g.run.Tap(Key.Escape);
        Assert.True(g.settings.IsOpen);
        Press(g, load == Load.Restart ? g.settings.restartButton! : g.settings.backToMenuButton!);
    }

    private static void Press(Game g, Breachline.Platform.UI.Button button)
    {
        button.Press();
        g.run.Engine.Step(HeadlessHost.FrameDelta);
    }

    // As the window host has it: the clocks stand still while the window is away, and the game saves at once.
    private static void LoseFocus(Game g)
    {
        g.binder.isMusicOn!.Value = false; // only a save from here on can bring this to the record
        g.run.Engine.SetApplicationPaused(true);
        Assert.False(g.run.Stored()!.isMusicOn);
        for (var i = 0; i < 30; i++) g.run.Engine.Step(0f);
        g.run.Engine.SetApplicationPaused(false);
    }
}
