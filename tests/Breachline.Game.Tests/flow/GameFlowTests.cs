/*
 * Plays the game scene headlessly against a temporary data folder and checks the menu, the level
 * start, the outcome of a level and what is saved. Each test first calls Start or StartPlaying,
 * which build the session and step until the game manager exists, then makes the engine current
 * and steps fixed-length frames between its checks. The game's objects are reached through static
 * Instance properties, so they are read while the engine is current. What a run writes is checked
 * in the data folder, in analytics.jsonl and store.json.
 */
using Breachline.Desktop.Hosting;
using Breachline.Game.flow;
using Breachline.Game.sound;
using Breachline.Platform.Hosting;

namespace Breachline.Game.Tests.flow;

/// <summary>The real game scene and content, driven frame by frame through the headless session.</summary>
public sealed class GameFlowTests : IDisposable
{
    private readonly TempFolder _data = new("bl-flow-");
    private GameSession? _session;

    /// <summary>
    /// Looked up through _session on each read, so after a restart within a test it gives the new
    /// session's engine. It must not be read before Start has assigned the session.
    /// </summary>
    private Engine Engine => _session!.Engine;

    /// <summary>
    /// The session is closed before the folder is disposed, because its store and analytics files
    /// lie in there. The null checks cover a test that ends before Start made a session. Only the
    /// latest session is reached here, so a test that starts a second one closes the first itself.
    /// </summary>
    public void Dispose()
    {
        _session?.Shutdown();
        _session?.Close();
        _data.Dispose();
    }

    /// <summary>
    /// The session is assigned to the field before StartGame runs, so Dispose still closes it when
    /// the assertion on StartGame fails. Start-up errors go to a writer whose text becomes that
    /// assertion's message.
    /// </summary>
    private void Start(bool play, bool autoplay = false, int? levels = null)
    {
        _session = new GameSession(new HostOptions { Headless = true, DataDir = _data.Path, Play = play, Autoplay = autoplay, Levels = levels });
        _session.Log.WriteToStderr = false;
        var errors = new StringWriter();
        Assert.True(_session.StartGame(null, null, errors), errors.ToString());
        StepUntil(() => GameManager.Instance != null, 120, "the game scene to build");
    }

    // Straight into the current level, as --play starts it, until play has begun.
    private (GlobalBinder binder, ChapterManager chapters) StartPlaying()
    {
        Start(play: true);
        // This scope ends when the method returns, so each caller makes the engine current again
        // before it touches the returned objects.
        using var _ = Engine.MakeCurrent();
        var binder = GlobalBinder.Instance!;
        // Returns on the frame where isPlaying turns true, which is before the first step of the
        // level begins. The test that cancels the level start relies on that gap.
        StepUntil(() => binder.isPlaying!.Value, 300, "play to start");
        return (binder, ChapterManager.Instance!);
    }

    /// <summary>
    /// Rounds up to whole frames, so at least the given time passes, and a check made afterwards
    /// can come up to about a frame late. The time windows in the tests leave room for that.
    /// </summary>
    private void Step(float seconds)
    {
        var frames = (int)MathF.Ceiling(seconds / HeadlessHost.FrameDelta);
        for (var i = 0; i < frames; i++) Engine.Step(HeadlessHost.FrameDelta);
    }

    /// <summary>
    /// The condition is tested before each frame, so one that already holds costs no step. It is
    /// not tested after the last frame, so it has to come true within maxFrames - 1 steps. The
    /// method makes the engine current itself, which lets Start call it without a scope.
    /// </summary>
    private void StepUntil(Func<bool> condition, int maxFrames, string what)
    {
        using var _ = Engine.MakeCurrent();
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return;
            Engine.Step(HeadlessHost.FrameDelta);
        }
        Assert.Fail($"waited {maxFrames} frames for {what}");
    }

    /// <summary>
    /// A missing file reads as empty text, so a check that an event is absent also works before
    /// anything has been logged.
    /// </summary>
    private string Analytics() =>
        File.Exists(_data["analytics.jsonl"]) ? File.ReadAllText(_data["analytics.jsonl"]) : "";

    [Fact]
    public void Start_up_opens_the_menu_and_play_runs_the_level_in_order_then_back_to_the_menu()
    {
        Start(play: false);
        using var _ = Engine.MakeCurrent();
        // The game manager made the sound manager from the binder's settings: the binder came first.
        Assert.NotNull(GlobalBinder.Instance);
        Assert.NotNull(SoundManager.Instance);
        var game = GameManager.Instance!;
        var chapters = ChapterManager.Instance!;
        var binder = GlobalBinder.Instance!;
        var loading = game.loadingPanel!.View!;
        var menu = game.mainMenuPage!.View!;
        // The three steps bracket the loading panel's time: it still shows after 0.1 + 2.8 = 2.9
        // seconds and is gone after 3.1. The menu is already visible behind it.
        Step(0.1f);
        Assert.True(loading.Visible);
        Assert.True(menu.Visible);
        Step(2.8f);
        Assert.True(loading.Visible);
        Step(0.2f);
        Assert.False(loading.Visible);
        Assert.True(game.homeEnvironment!.ActiveSelf);
        Assert.True(System.Numerics.Vector3.Distance(game.playerMenuStandPoint!.Position, game.playerTransform!.Position) < 0.01f);
        Assert.DoesNotContain(Engine.Scenes.LoadedScenes, s => s.Name.StartsWith("chapters/", StringComparison.Ordinal));

        game.mainMenuPage.ButtonPlay();
        Assert.False(menu.Visible);
        Assert.True(loading.Visible);
        // The chapter scene is not there 0.1 seconds after the button press, while the loading
        // panel is already up, so the load does not start at once.
        Step(0.1f);
        Assert.Null(Engine.Scenes.GetSceneByName("chapters/town"));
        StepUntil(() => chapters.CurrentLevel != null, 120, "the level object");
        var level = chapters.CurrentLevel!;
        Assert.Equal("chapters/town", Engine.Scenes.ActiveSceneName);
        Assert.True(level.Transform.Parent!.GameObject.CompareTag(ChapterManager.LevelParentTag));
        // The level object exists before play begins: at this point neither the flag nor the
        // analytics event may be set.
        Assert.False(binder.isPlaying!.Value);
        Assert.DoesNotContain("level_started", Analytics());

        // Play begins within 1.05 seconds of the level object appearing, yet no step is current.
        // Being in play and having a running step are separate stages.
        Step(1.05f);
        Assert.True(binder.isPlaying.Value);
        Assert.Contains("\"level_started\",\"levelId\":0", Analytics());
        Assert.False(game.homeEnvironment.ActiveSelf);
        Assert.Null(level.stepController!.CurrentStep);

        // The first step becomes current within the next 2.05 seconds, while the loading panel
        // still covers the screen. The panel goes within another 1.1 seconds.
        Step(2.05f);
        var first = level.stepController.CurrentStep;
        Assert.NotNull(first);
        Assert.True(loading.Visible);
        Step(1.1f);
        Assert.False(loading.Visible);
        Assert.True(first.IsRunning);
        Assert.Same(level.stepController.Steps[0], first);

        // Going back must undo all that the start did: the chapter scene is unloaded, its level
        // destroyed, the home environment shown, the Game scene active and the player back at the
        // menu stand point.
        game.BackToMenu();
        Step(0.3f);
        Assert.Null(Engine.Scenes.GetSceneByName("chapters/town"));
        Assert.True(level.IsDestroyed);
        Assert.True(game.homeEnvironment.ActiveSelf);
        Assert.Equal("Game", Engine.Scenes.ActiveSceneName);
        Assert.True(menu.Visible);
        Assert.True(System.Numerics.Vector3.Distance(game.playerMenuStandPoint.Position, game.playerTransform.Position) < 0.01f);
    }

    [Fact]
    public void Launching_with_play_skips_the_menu_and_completing_advances_grows_saves_and_resumes()
    {
        var (binder, chapters) = StartPlaying();
        using var _ = Engine.MakeCurrent();

        // Completion is called directly, without playing the steps, so the test covers only the
        // bookkeeping that follows it.
        chapters.LevelCompleted();
        Assert.False(binder.isPlaying!.Value);
        Assert.Equal(1, chapters.currentLevelIndex!.Value);
        Assert.Equal(1, chapters.levelCompleteCount!.Value);
        // The list began with one entry, and completing the level appends the next: chapter 0,
        // level 1.
        var infos = chapters.dataManager!.levelInfos;
        Assert.Equal(2, infos.Count);
        Assert.Equal((0, 1), (infos[1].chapterIndex, infos[1].levelIndex));
        // Read before the shutdown, so it shows that completion itself writes the store. The
        // backslashes in the expected text are there because the saved data is JSON held as a
        // string inside the JSON file.
        var stored = File.ReadAllText(_data["store.json"]);
        Assert.Contains("\\\"currentLevelIndex\\\":1", stored);
        Assert.Contains("level_completed", Analytics());
        Assert.Equal(1, Engine.GetService<RunCounters>()!.Get("levelsCompleted"));

        // Quitting saves; the next start resumes at the new position.
        _session!.Shutdown();
        _session.Close();
        // Uses the same data folder as the first session, which is how the second one finds the
        // saved position.
        Start(play: false);
        // The first scope still belongs to the closed session's engine. Without this second one
        // the Instance lookups below would not be made against the new engine.
        using var again = Engine.MakeCurrent();
        Step(0.1f);
        var resumed = ChapterManager.Instance!;
        Assert.Equal(1, resumed.currentLevelIndex!.Value);
        Assert.Equal(2, resumed.dataManager!.levelInfos.Count);
        // The stored index is 1 and the label shows 2, as missions are counted from one for the
        // player.
        Assert.Equal("MISSION 2", GameManager.Instance!.mainMenuPage!.levelText!.text);
    }

    [Fact]
    public void The_outcome_is_decided_once_a_completion_after_a_failure_does_nothing()
    {
        var (binder, chapters) = StartPlaying();
        using var _ = Engine.MakeCurrent();

        // The first call settles the outcome. The completion after it must not move the index,
        // grow the list or log an event, and the second failure must not raise the counter to 2.
        chapters.LevelFail();
        chapters.LevelCompleted();
        chapters.LevelFail();

        Assert.Equal(0, chapters.currentLevelIndex!.Value);
        Assert.Equal(0, chapters.levelCompleteCount!.Value);
        Assert.Single(chapters.dataManager!.levelInfos);
        var counters = Engine.GetService<RunCounters>()!;
        Assert.Equal(1, counters.Get("levelsFailed"));
        Assert.Equal(0, counters.Get("levelsCompleted"));
        Assert.DoesNotContain("level_completed", Analytics());
    }

    [Fact]
    public void Back_to_the_menu_cancels_the_level_start_before_the_first_step()
    {
        var (binder, chapters) = StartPlaying();
        using var _ = Engine.MakeCurrent();
        var game = GameManager.Instance!;
        var level = chapters.CurrentLevel!;
        var begun = 0;
        // Counts any step that begins, so a start that slipped through after the cancel would show
        // up as 1.
        level.onStepStarted += _ => begun++;
        Assert.True(game.IsLevelStartPending);

        game.BackToMenu();
        Assert.False(game.IsLevelStartPending);
        // The first step normally begins about two seconds after play does, so three seconds are
        // enough for a start that was not cancelled to show itself.
        Step(3f);

        Assert.Equal(0, begun);
        Assert.Equal(0, binder.lastPlayedLevelStepIndex!.Value);
        Assert.Null(Engine.Scenes.GetSceneByName("chapters/town"));
        Assert.Equal(0, Engine.ExceptionCount);
    }

    [Fact]
    public void The_first_step_drives_the_tank_along_its_route_and_hands_over_control_on_arrival()
    {
        Start(play: true);
        using var _ = Engine.MakeCurrent();
        var chapters = ChapterManager.Instance!;
        // Both the level and its current step are null until loading has got that far, hence the
        // null-conditional chain.
        StepUntil(() => chapters.CurrentLevel?.stepController?.CurrentStep != null, 400, "the first step");
        var step = chapters.CurrentLevel!.stepController!.CurrentStep!;
        var states = chapters.tankStateMachine!;
        var tank = GameManager.Instance!.playerTransform!;
        var start = tank.Position;
        // The change to the ThirdPerson state marks arrival: the drive is over and control has
        // passed to the player.
        StepUntil(() => states.State == Breachline.Game.tank.TankStateMachine.States.ThirdPerson, 60 * 40, "the tank to arrive");
        var last = step.GetComponent<MovementPointController>()!.pointContainer!.List[^1].Position;
        // A tank that never moved could pass the next check if the route ended near its start, so
        // real travel of more than 5 units is required too.
        Assert.True(System.Numerics.Vector3.Distance(start, tank.Position) > 5f);
        Assert.True(System.Numerics.Vector3.Distance(last, tank.Position) < Breachline.Game.tank.PlayerMovementHandler.ArrivalDistance + 2f);
        Assert.Equal(0, Engine.ExceptionCount);
    }

    [Fact]
    public void An_autoplaying_run_clears_the_first_level_through_its_steps_and_stops_after_the_levels_asked_for()
    {
        Start(play: false, autoplay: true, levels: 1);
        using var _ = Engine.MakeCurrent();
        // The bot plays unaided here. The session asks to quit by itself once the one level asked
        // for is done, and the frame limit turns a stuck run into a failure.
        StepUntil(() => Engine.QuitRequested, 60 * 150, "the run to end after one level");
        var counters = Engine.GetService<RunCounters>()!;
        Assert.Equal(1, counters.Get("levelsStarted"));
        Assert.Equal(1, counters.Get("levelsCompleted"));
        Assert.Equal(1, ChapterManager.Instance!.currentLevelIndex!.Value);
        Assert.Contains("level_completed", Analytics());
        Assert.Equal(0, Engine.ExceptionCount);
    }
}
