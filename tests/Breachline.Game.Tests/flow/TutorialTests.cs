/*
 * Plays the tutorial in a headless game through scripted input and checks what it shows, blocks
 * and gives back. The nested Run starts the game, waits for the first level, and moves to a chosen
 * step with PlayTo, which supplies the input each prompt waits for. At steps 9 and 14 the tutorial
 * stops game time, so tests wait for a time scale of 0 before they answer with the wheel or Space.
 * Calls made on game objects from outside a step are wrapped in MakeCurrent. The tests cover the
 * full course, leaving halfway, losing focus, quitting, and a save that is past the tutorial.
 */
using System.Numerics;
using Breachline.Desktop.Hosting;
using Breachline.Game.flow;
using Breachline.Game.tank;
using Breachline.Game.Tests.tank;
using Breachline.Game.Tests.ui;
using Breachline.Game.ui;
using Breachline.Platform.Hosting;
using Breachline.Platform.Input;
using Breachline.Platform.Storage;
using Breachline.Platform.UI;

namespace Breachline.Game.Tests.flow;

/// <summary>
/// The real game, straight into the first level of a fresh save, played through the tutorial by
/// scripted input the way a player would: a drag, turning onto the marked soldier, the wheel, Space.
/// </summary>
public sealed class TutorialTests
{
    private sealed class Run : IDisposable
    {
        public readonly HeadlessGameRun Game;
        /// <summary>
        /// Opacity of the off-screen indicator when the first level appears, kept as the value that
        /// leaving the tutorial must restore.
        /// </summary>
        public float IndicatorAlphaBefore;

        /// <summary>
        /// The optional action receives the data folder before the game opens it, so a test can
        /// start from a save that is not fresh.
        /// </summary>
        public Run(Action<string>? prepare = null)
        {
            Game = new HeadlessGameRun(play: true, prepareDataDir: prepare);
            // Either condition ends the wait, because with a save past the tutorial no tutorial
            // may be found, while the level still appears.
            Game.StepUntil(() => Tutorial.Instance != null || LevelShown, 20f, "the first level");
            IndicatorAlphaBefore = OffScreenTargetIndicator.Of(Engine)!.Group.alpha;
        }

        public Engine Engine => Game.Engine;
        public ScriptedInput Input => Game.Input;
        public Tutorial? Tutorial => Tutorial.Instance;
        public GameHudManager Hud => GameHudManager.Instance!;
        public TankStateMachine States => PlayerTankController.Instance!.stateMachine!;
        private bool LevelShown => ChapterManager.Instance?.CurrentLevel?.stepController?.CurrentStep != null;

        /// <summary>
        /// Accepts any later step as well, since short steps can pass between two looks. Without a
        /// tutorial the condition stays false and the wait runs into its 60 second limit.
        /// </summary>
        public void StepTo(int step) => Game.StepUntil(() => Tutorial is { } t && t.Step >= step, 60f, $"tutorial step {step}");

        /// <summary>Plays the prompts up to <paramref name="step"/> as a player would.</summary>
        public void PlayTo(int step)
        {
            // The stops are 2, 7, 9, 12 and 14, and a value between two of them plays on to the
            // next, so 3 ends at 7. Anything above 14 plays to the end. A test may call this again
            // with a higher step, because waits for steps already passed are met.
            StepTo(2);
            if (step <= 2) return;
            // Turning is the aim input that answers step 2. The key is released at step 3 so that
            // it does not go on turning the camera.
            Input.Hold(Key.Right);
            StepTo(3);
            Input.Release(Key.Right);
            StepTo(7);
            if (step <= 7) return;
            // The player turns onto the soldier the marker stands over.
            var marked = ChapterManager.Instance!.CurrentLevel!.Transform.Find("Step 1/Soldier 1")!;
            // Aims 1.2 units above the soldier's own position, at the body instead of the ground
            // point.
            using (Engine.MakeCurrent()) ThirdPersonCameraController.Instance!.LookAt(marked.Position + new Vector3(0f, 1.2f, 0f));
            StepTo(9);
            if (step <= 9) return;
            // The wheel answers the zoom prompt, so it is turned only once time has stopped for
            // it.
            Game.StepUntil(() => Engine.Time.timeScale == 0f, 2f, "time to freeze");
            Input.Scroll(1f);
            StepTo(12);
            if (step <= 12) return;
            // Steps 12 to 14 pass without input.
            StepTo(14);
            if (step <= 14) return;
            Game.StepUntil(() => Engine.Time.timeScale == 0f, 2f, "time to freeze");
            Game.Tap(Key.Space);
            Game.StepUntil(() => Tutorial == null, 2f, "the tutorial to end");
        }

        public void Dispose() => Game.Dispose();
    }

    [Fact]
    public void A_fresh_game_teaches_aim_find_zoom_and_fire_and_hands_every_control_back()
    {
        using var run = new Run();
        var hud = run.Hud;
        run.StepTo(1);
        // The pause button is away from the first step on, which is why other tests open the pause
        // page by losing focus.
        Assert.False(hud.pauseButton!.GameObject.ActiveSelf);
        run.StepTo(2);
        Assert.Equal(1f, hud.aimTutorial!.alpha, 2);
        // Hidden through its opacity, as firing is taught last.
        Assert.Equal(0f, FireButton.Instance!.GetComponent<CanvasGroup>()!.alpha);
        // Nothing happens until the player aims.
        run.Game.Step(2f);
        Assert.Equal(2, run.Tutorial!.Step);
        run.PlayTo(7);
        // Leaves time for the prompt and the indicator to fade in before their opacity is
        // compared.
        run.Game.Step(0.6f);
        Assert.Equal(1f, hud.targetTutorial!.alpha, 2);
        Assert.Equal(1f, OffScreenTargetIndicator.Of(run.Engine)!.Group.alpha, 2);

        run.PlayTo(9);
        Assert.Equal("Highlight", run.Tutorial!.Target!.GameObject.Tag);
        run.Game.StepUntil(() => run.Engine.Time.timeScale == 0f, 2f, "time to freeze for the zoom");
        var slider = TankZoomController.Instance!.slider!;
        Assert.True(slider.interactable);
        // Frozen: a second of play changes nothing until the player zooms.
        run.Game.Step(1f);
        Assert.Equal(9, run.Tutorial!.Step);
        run.Input.Scroll(1f);
        // Two frames are enough for the wheel to switch to first person and for time to run again.
        run.Game.Step(1f / 60f * 2f);
        Assert.Equal(TankStateMachine.States.FirstPerson, run.States.State);
        Assert.Equal(TimeManager.DefaultTimeScale, run.Engine.Time.timeScale);

        run.StepTo(14);
        // The gun is still off on arrival at step 14, so the shot is fired only after the freeze
        // awaited below.
        Assert.False(PlayerTankGunController.Instance!.Enabled);
        Assert.Equal(2.5f, slider.value, 2);
        run.Game.StepUntil(() => run.Engine.Time.timeScale == 0f, 2f, "time to freeze for the shot");
        // Counted before the tap, so the check below shows that the Space press ending the
        // tutorial fires exactly one real shot.
        var shots = PlayerTankGunController.Instance!.ShotsFired;
        run.Game.Tap(Key.Space);
        run.Game.StepUntil(() => run.Tutorial == null, 2f, "the tutorial to end");

        Assert.Equal(shots + 1, PlayerTankGunController.Instance!.ShotsFired);
        Assert.Equal(TimeManager.DefaultTimeScale, run.Engine.Time.timeScale);
        Assert.True(PlayerTankGunController.Instance!.Enabled);
        Assert.True(slider.interactable);
        Assert.True(hud.pauseButton.GameObject.ActiveSelf);
        foreach (var g in new[] { hud.aimTutorial, hud.targetTutorial, hud.zoomTutorial, hud.fireTutorial })
            Assert.False(g!.GameObject.ActiveSelf);
        // The indicator the tutorial brought in stays on.
        Assert.Equal(1f, OffScreenTargetIndicator.Of(run.Engine)!.Group.alpha, 2);
        // Aiming answers the player again.
        var third = ThirdPersonCameraController.Instance!;
        // Turns the wheel back first, because the check reads the angles of the third-person
        // camera and the zoom had switched to first person.
        run.Input.Scroll(-1f);
        run.Game.Step(0.3f);
        var before = third.Angles;
        run.Input.Hold(Key.Left);
        run.Game.Step(0.3f);
        run.Input.Release(Key.Left);
        Assert.NotEqual(before, third.Angles);
    }

    public static TheoryData<string> AimInputs => ["drag", "mouse held", "arrow key", "WASD", "stick"];

    [Theory]
    [MemberData(nameof(AimInputs))]
    public void Any_aim_input_answers_the_first_prompt(string how)
    {
        using var run = new Run();
        run.StepTo(2);
        // Idle time must not advance the step, so that the advance seen later can only come from
        // the input.
        run.Game.Step(0.5f);
        Assert.Equal(2, run.Tutorial!.Step);
        var middle = new Vector2(640f, 300f);
        switch (how)
        {
            case "drag":
                // A drag needs the same finger id seen in two places, so one frame passes between
                // touching down and moving 40 units to the right.
                run.Input.Touch(3, middle);
                run.Game.Step(1f / 60f);
                run.Input.Touch(3, middle + new Vector2(40f, 0f));
                break;
            case "mouse held":
                // The mouse does not move here; holding the button is enough to count as aiming.
                run.Input.MousePosition = middle;
                run.Input.Hold(MouseButton.Left);
                break;
            case "arrow key": run.Input.Hold(Key.Left); break;
            case "WASD": run.Input.Hold(Key.D); break;
            // Covers the "stick" row. A new input name without its own case would also end up
            // here.
            default: run.Input.SetAxis(GamepadAxis.RightX, 0.8f); break;
        }
        run.Game.Step(0.1f);
        Assert.True(run.Tutorial!.Step > 2, $"{how} left the tutorial at step {run.Tutorial.Step}");
    }

    /// <summary>
    /// How the level is left, and at which step. Steps 9 and 14 are the frozen ones, while 2, 7 and
    /// 12 are left with time running.
    /// </summary>
    public static TheoryData<string, int> Leavings => new()
    {
        { "menu", 2 }, { "menu", 9 }, { "menu", 12 }, { "menu", 14 },
        { "restart", 7 }, { "restart", 9 }, { "restart", 14 },
    };

    [Theory]
    [MemberData(nameof(Leavings))]
    public void Leaving_the_level_mid_tutorial_puts_back_everything_it_changed(string how, int step)
    {
        using var run = new Run();
        run.PlayTo(step);
        // Reaching these steps does not yet mean time has stopped, and the point is to leave while
        // it is frozen.
        if (step is 9 or 14) run.Game.StepUntil(() => run.Engine.Time.timeScale == 0f, 2f, "time to freeze");
        var hud = run.Hud;
        // These are fetched before leaving, so the checks afterwards look at the very objects the
        // tutorial changed, whatever the Instance properties return by then.
        var settings = PanelManager.Get<SettingsPage>()!;
        var canAim = ThirdPersonCameraController.Instance!.canAim!;
        var gun = PlayerTankGunController.Instance!;
        var slider = TankZoomController.Instance!.slider!;
        var indicator = OffScreenTargetIndicator.Of(run.Engine)!;
        var time = run.Engine.Time;
        // Leaving goes through the pause page, which is opened by losing focus while the button is away.
        run.Engine.SetApplicationPaused(true);
        run.Engine.SetApplicationPaused(false);
        Assert.True(settings.IsOpen);
        using (run.Engine.MakeCurrent())
        {
            switch (how)
            {
                case "menu": settings.OnClickBackToMenu(); break;
                default: settings.OnClickRestart(); break;
            }
        }
        // Going to the menu leaves no tutorial, while a restart brings a new one that begins at a
        // lower step. Either shows that the old one is gone.
        run.Game.StepUntil(() => Tutorial.Instance == null || Tutorial.Instance.Step < step, 10f, "the level to go");

        Assert.True(canAim.Value);
        Assert.True(gun.Enabled);
        Assert.True(slider.interactable);
        Assert.True(hud.pauseButton!.GameObject.ActiveSelf);
        Assert.Equal(TimeManager.DefaultTimeScale, time.timeScale);
        foreach (var g in new[] { hud.aimTutorial, hud.targetTutorial, hud.zoomTutorial, hud.fireTutorial })
            Assert.Equal(0f, g!.alpha);
        // Compared with the value from before, not with 1, because an unfinished tutorial must
        // take back the indicator it brought in.
        Assert.Equal(run.IndicatorAlphaBefore, indicator.Group.alpha);
        if (how == "restart")
        {
            // The replay of the first level teaches again, from the start.
            run.StepTo(2);
            Assert.Equal(1f, hud.aimTutorial!.alpha, 2);
            run.Game.Step(1f);
            // Still hidden after a further second, so no leftover of the first attempt brings the
            // fire button back.
            Assert.Equal(0f, FireButton.Instance!.GetComponent<CanvasGroup>()!.alpha);
        }
    }

    [Theory]
    [InlineData(9)]
    [InlineData(14)]
    public void Losing_focus_at_a_frozen_step_pauses_and_saves_and_time_stays_frozen_after_resuming(int step)
    {
        using var run = new Run();
        run.PlayTo(step);
        run.Game.StepUntil(() => run.Engine.Time.timeScale == 0f, 2f, "time to freeze");
        var settings = PanelManager.Get<SettingsPage>()!;
        var store = Path.Combine(run.Game.DataDir, "store.json");
        // With the file deleted, finding it again proves that this loss of focus wrote it.
        File.Delete(store);
        run.Engine.SetApplicationPaused(true);
        run.Engine.SetApplicationPaused(false);
        Assert.True(settings.IsOpen);
        Assert.True(File.Exists(store), "focus loss saved");
        using (run.Engine.MakeCurrent()) settings.Hide();
        // Closing the pause page must return to the tutorial's frozen time and not to the default
        // scale, even after a second.
        run.Game.Step(1f);
        Assert.Equal(0f, run.Engine.Time.timeScale);
        Assert.Equal(step, run.Tutorial!.Step);
        // Each frozen step has its own answer: the wheel for the zoom, Space for the shot.
        if (step == 9) run.Input.Scroll(1f);
        else run.Game.Tap(Key.Space);
        run.Game.Step(0.1f);
        Assert.Equal(TimeManager.DefaultTimeScale, run.Engine.Time.timeScale);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(9)]
    [InlineData(14)]
    public void Quitting_a_fresh_game_mid_tutorial_writes_the_same_record_as_a_fresh_game_always_has(int step)
    {
        // The reference record lies beside the tests, found from the folder that contains the
        // content folder. Bytes are compared, so a change in formatting or key order fails as
        // well.
        var stored = File.ReadAllBytes(Path.Combine(Path.GetDirectoryName(TankScene.RepoContent())!, "tests", "Breachline.Game.Tests", "flow", "fresh-store.json"));
        using var run = new Run();
        run.PlayTo(step);
        run.Game.Step(0.5f);
        // Focus lost on the way out, as closing the window from the taskbar does.
        run.Engine.SetApplicationPaused(true);
        run.Game.Quit();
        var written = File.ReadAllBytes(Path.Combine(run.Game.DataDir, "store.json"));
        Assert.True(stored.AsSpan().SequenceEqual(written), "the record differs from the stored copy:\n" + System.Text.Encoding.UTF8.GetString(written));
    }

    [Fact]
    public void After_the_first_level_the_tutorial_leaves_at_once_and_the_pause_button_stays()
    {
        using var run = new Run(HeadlessGameRun.PastTheTutorial);
        run.Game.StepUntil(() => ChapterManager.Instance?.CurrentLevel != null, 20f, "the level");
        // Two seconds give a tutorial that should not run the chance to show itself or to hide the
        // pause button.
        run.Game.Step(2f);
        Assert.Null(Tutorial.Instance);
        Assert.True(run.Hud.pauseButton!.GameObject.ActiveSelf);
        Assert.Equal(1f, OffScreenTargetIndicator.Of(run.Engine)!.Group.alpha);
    }

    [Fact]
    public void The_marker_goes_when_the_level_is_complete()
    {
        using var run = new Run();
        var marker = ChapterManager.Instance!.CurrentLevel!.GetComponentInChildren<TargetTutorial>()!;
        run.Game.Step(0.5f);
        Assert.True(marker.GameObject.ActiveInHierarchy);
        using (run.Engine.MakeCurrent()) GlobalBinder.Instance!.levelCompletedEvent!.Raise();
        // Checked without another frame, so the marker has to switch itself off while the event is
        // being raised.
        Assert.False(marker.GameObject.ActiveSelf);
    }
}
