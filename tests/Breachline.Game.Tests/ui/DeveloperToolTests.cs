/*
 * Runs the full game headless and checks the developer tools: the hidden menu button, the level
 * selector, and the debug console. The nested Menu class starts a run, waits for a usable main
 * menu and looks up the buttons by their path in the scene. Taps go through the scripted touch
 * input, so a button must really be on screen and reachable. Tests that load a level then compare
 * the save on disk before, during and after play.
 */
using Breachline.Game.flow;
using Breachline.Game.Tests.flow;
using Breachline.Game.ui;
using Breachline.Platform.Hosting;
using Breachline.Platform.Input;
using Breachline.Platform.Objects;
using Breachline.Platform.Storage;
using Breachline.Platform.UI;
using Breachline.Tests;

namespace Breachline.Game.Tests.ui;

/// <summary>The hidden tools in the real game, reached the way a tester reaches them: taps on the menu.</summary>
public sealed class DeveloperToolTests
{
    private sealed class Menu : IDisposable
    {
        public readonly HeadlessGameRun run;
        public readonly MainMenuPage page;

        public Menu(Action<string>? prepareDataDir = null)
        {
            // The callback runs on the empty data folder before the session starts, which is how a
            // test begins from a stored save.
            run = new HeadlessGameRun(prepareDataDir: prepareDataDir);
            MainMenuPage? menu = null;
            // The page can be visible while the loading panel still covers it, so both must be
            // right before tapping. The page is looked up until found and then kept.
            run.StepUntil(() => (menu ??= Find<MainMenuPage>(run.Engine)) is { View.Visible: true } && CoverGone, 15f, "the main menu");
            page = menu!;
            run.Step(0.5f);
        }

        /// <summary>
        /// No loading panel found counts as still covered, because the pattern does not match null.
        /// </summary>
        private bool CoverGone => Find<LoadingPanel>(run.Engine) is { IsCovering: false };

        public Button HiddenButton => page.Transform.Find("Developer Button")!.GameObject.GetComponent<Button>()!;
        public GameObject Tools => page.Transform.Find("Developer Tools")!.GameObject;
        public LevelSelector Selector => Tools.GetComponent<LevelSelector>()!;
        public Button ToolButton(string path) => Tools.Transform.Find("Panel/" + path)!.GameObject.GetComponent<Button>()!;
        public DebugConsole Console => Find<DebugConsole>(run.Engine)!;
        public ChapterManager Chapters => Find<ChapterManager>(run.Engine)!;

        public void Tap(Button button, int times)
        {
            // A press takes two frames, finger down and finger up, so ten taps last a third of a
            // second.
            for (var i = 0; i < times; i++) run.Press(button);
        }

        public void Dispose() => run.Dispose();
    }

    /// <summary>
    /// Searches the root objects in order and returns the first match, or null. Chapter loading
    /// makes the level's scene the active one, so the game scene is asked for by name and the
    /// active scene is just the fallback.
    /// </summary>
    private static T? Find<T>(Engine engine) where T : Component
    {
        // The game scene, which stays loaded beside a chapter's scene.
        foreach (var root in (engine.Scenes.GetSceneByName(ChapterManager.GameSceneName) ?? engine.Scenes.ActiveScene).RootObjects)
        {
            // Passing true includes inactive objects, which matters for tools and panels that
            // start hidden.
            var c = root.GetComponentInChildren<T>(true);
            if (c != null) return c;
        }
        return null;
    }

    [Fact]
    public void Ten_taps_on_the_hidden_button_open_the_level_selector_and_twelve_on_the_switch_show_the_console()
    {
        using var m = new Menu();
        // Nine taps, then one more, pin the threshold at exactly ten; the switch below is tested
        // the same way at eleven and twelve.
        m.Tap(m.HiddenButton, 9);
        Assert.False(m.Tools.ActiveSelf);
        m.Tap(m.HiddenButton, 1);
        Assert.True(m.Tools.ActiveInHierarchy);
        m.run.Step(0.1f);
        var canvas = m.Tools.GetComponent<Canvas>()!;
        Assert.True(canvas.IsActiveAndEnabled);
        Assert.Equal("Old Town", m.Selector.chapterName!.text);
        Assert.Equal("1", m.Selector.levelID!.text);
        // Open for good: later taps change nothing.
        m.Tap(m.HiddenButton, 12);
        Assert.True(m.Tools.ActiveSelf);

        var debugSwitch = m.ToolButton("Debug Switch");
        m.Tap(debugSwitch, 11);
        Assert.False(m.Console.IsShown);
        m.Tap(debugSwitch, 1);
        Assert.True(m.Console.IsShown);
        // Extra taps must not hide the console again: the switch opens it and does not toggle.
        m.Tap(debugSwitch, 3);
        Assert.True(m.Console.IsShown);

        // The desktop's own way: the backquote key switches it off and on again.
        m.run.Tap(Key.Backquote);
        Assert.False(m.Console.IsShown);
        m.run.Tap(Key.Backquote);
        Assert.True(m.Console.IsShown);
        m.run.Step(0.3f);
        // The last of the figure lines tells where play stands, and outside a level it reads
        // "menu".
        Assert.Equal("menu", m.Console.Lines[DebugConsole.FigureLines - 1].ToString());

        // The selector goes with the menu page.
        m.page.Hide();
        m.run.Step(0.5f);
        // Hiding the page turns off the tools' own Canvas component, so the same reference is
        // checked again after the page returns.
        Assert.False(canvas.Enabled);
        m.page.Show();
        m.run.Step(0.5f);
        Assert.True(canvas.Enabled);
    }

    /// <summary>From chapter 0, back once wraps to the last chapter; then forward through the
    /// levels, wrapping past the last to the first.</summary>
    [Fact]
    public void The_pickers_wrap_both_ways_and_a_new_chapter_starts_at_level_one()
    {
        using var m = new Menu();
        m.Tap(m.HiddenButton, 10);
        m.run.Step(0.1f);
        var s = m.Selector;
        var chapters = s.chapterConfig!.chapters;
        // Moving to level 2 first makes the later reset to 1 visible; from level 1 the chapter
        // change would prove nothing.
        m.Tap(m.ToolButton("Level/NextLevel"), 1);
        Assert.Equal("2", s.levelID!.text);
        m.Tap(m.ToolButton("Chapter/PreviousChapter"), 1);
        Assert.Equal(chapters[^1].key, s.chapterName!.text);
        Assert.Equal("1", s.levelID.text);
        var levels = chapters[^1].levels.Count;
        // Back from level 1 wraps to the last level, whose shown number equals the level count.
        m.Tap(m.ToolButton("Level/PreviousLevel"), 1);
        Assert.Equal(levels.ToString(System.Globalization.CultureInfo.InvariantCulture), s.levelID.text);
        m.Tap(m.ToolButton("Level/NextLevel"), 1);
        Assert.Equal("1", s.levelID.text);
        m.Tap(m.ToolButton("Chapter/NextChapter"), 1);
        Assert.Equal(chapters[0].key, s.chapterName.text);
    }

    [Fact]
    public void Forest_level_two_from_the_selector_plays_once_leaves_the_saved_list_and_completing_it_moves_the_position_on_by_one()
    {
        using var m = new Menu(StoredSaves.AtTownMission2);
        var before = m.run.Stored()!;
        m.Tap(m.HiddenButton, 10);
        m.run.Step(0.1f);
        // Found by path, so the test does not depend on the chapter's place in the list. If it
        // were missing, the index would be −1, no tap would follow and the name check below would
        // fail.
        var forest = m.Selector.chapterConfig!.chapters.FindIndex(c => c.path == "chapters/forest");
        for (var i = 0; i < forest; i++) m.Tap(m.ToolButton("Chapter/NextChapter"), 1);
        // Changing chapter leaves the selector at level 1, so one tap reaches level 2.
        m.Tap(m.ToolButton("Level/NextLevel"), 1);
        Assert.Equal(("Frozen Forest", "2"), (m.Selector.chapterName!.text, m.Selector.levelID!.text));

        var load = m.ToolButton("Load");
        m.Tap(load, 1);
        Assert.True(m.Chapters.IsLoading);
        Assert.True(GameManager.Instance!.IsLoading);
        // A second tap while it loads starts nothing more.
        using (m.run.Engine.MakeCurrent()) m.Selector.LoadLevel();
        m.run.StepUntil(() => GameManager.Instance!.IsLevelPlaying, 20f, "the selected level");
        var counters = m.run.Engine.GetService<RunCounters>()!;
        // One start is counted despite the second LoadLevel call above.
        Assert.Equal(1, counters.Get("levelsStarted"));
        // The indices count from zero, so the level shown as 2 has levelIndex 1.
        Assert.Equal((forest, 1), (m.Chapters.CurrentLevelInfo!.chapterIndex, m.Chapters.CurrentLevelInfo.levelIndex));
        Assert.Same(m.Chapters.LevelScene, m.run.Engine.Scenes.ActiveScene);
        Assert.EndsWith("forest", m.Chapters.LevelScene!.Name, StringComparison.OrdinalIgnoreCase);
        m.run.Step(0.2f);
        Assert.Contains(LevelSelector.LoadedText("Frozen Forest", 1), Toasts.Shown(m.run.Engine));

        // Read back from disk while the level runs: choosing a level by hand must change neither
        // the saved position nor the list.
        var during = m.run.Stored()!;
        Assert.Equal(before.currentLevelIndex, during.currentLevelIndex);
        Assert.Equal(before.levelInfos.Select(l => (l.chapterIndex, l.levelIndex)), during.levelInfos.Select(l => (l.chapterIndex, l.levelIndex)));

        // Ends the level directly, without fighting through it, to reach the code that saves
        // progress.
        using (m.run.Engine.MakeCurrent()) m.Chapters.CurrentLevel!.Finish();
        m.run.Step(0.2f);
        var after = m.run.Stored()!;
        // The position moves on by one although the level played was not the saved one. The entry
        // at the end of the list is then chapter 0, index 2, and not a forest level.
        Assert.Equal(before.currentLevelIndex + 1, after.currentLevelIndex);
        // The list grows from the level at the saved position, not from the one played.
        Assert.Equal((0, 2), (after.levelInfos[^1].chapterIndex, after.levelInfos[^1].levelIndex));
        Assert.Equal(0, m.run.Engine.ExceptionCount);
    }

    [Fact]
    public void The_console_over_a_fight_shows_where_play_stands_and_costs_the_frame_nothing()
    {
        using var run = new HeadlessGameRun(play: true);
        run.StepUntil(() => GameManager.Instance is { IsLevelPlaying: true }, 20f, "the level");
        // A null anywhere along this chain simply fails the pattern, so the wait also covers the
        // time before the manager, level or step exists.
        run.StepUntil(() => ChapterManager.Instance is { CurrentLevel.stepController.CurrentStep.IsRunning: true }, 20f, "the first stop");
        run.Tap(Key.Backquote);
        var console = Find<DebugConsole>(run.Engine)!;
        Assert.True(console.IsShown);
        run.Step(1f);
        // The step total and target count come from the level's content, so the pattern leaves
        // those numbers open.
        Assert.Matches(@"^Old Town 1, step 1/\d+, \d+ targets left$", console.Lines[DebugConsole.FigureLines - 1].ToString());
        // The console redraws its figures while these frames run, and half a second of play must
        // still allocate nothing.
        Assert.Equal(0, Allocations.Min(() => run.Step(0.5f)));
        // Confirms that the measured frames really had the console on screen.
        Assert.True(console.IsShown);
    }
}
