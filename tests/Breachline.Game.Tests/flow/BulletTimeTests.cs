/*
 * Plays the first level headless with the bot and checks how slow motion on the finishing shot
 * begins, ends and is interrupted. PlayToTheEnd records one whole run in a FinishRecord; the first
 * test reads the shared FirstRun, and the second compares it with a fresh run. The pause and menu
 * tests start from RunToSlowMotion and then step in, while the last one toughens the final target
 * before it can be finished. Game singletons and engine time are mostly read inside MakeCurrent,
 * which is entered again around each group of reads.
 */
using System.Numerics;
using Breachline.Desktop.Hosting;
using Breachline.Game.enemies;
using Breachline.Game.flow;
using Breachline.Game.tank;
using Breachline.Game.Tests.ui;
using Breachline.Game.ui;
using Breachline.Platform.Hosting;
using Breachline.Platform.Input;

namespace Breachline.Game.Tests.flow;

/// <summary>Slow motion on the finishing shot, played by the bot through the real first level.</summary>
public sealed class BulletTimeTests
{
    /// <summary>
    /// Lazy, so the long run is played once, by whichever test asks first. An assertion that fails
    /// inside it is cached and thrown again for the other test.
    /// </summary>
    private static readonly Lazy<FinishRecord> FirstRun = new(() => PlayToTheEnd());

    /// <summary>What one bot run through the first level showed of slow motion.</summary>
    private sealed record FinishRecord(int startFrame, int slowFrames, float slowScale, float slowStep, bool hudHidden,
        bool controlsHidden, bool followedShell, float endScale, float endStep, float defaultStep, double kills, Vector3 tankAt);

    /// <summary>
    /// Steps one frame at a time until the bot's run asks to quit, for at most 60 * 300 = 18,000
    /// frames, and samples the effect after each frame.
    /// </summary>
    private static FinishRecord PlayToTheEnd()
    {
        using var run = new HeadlessGameRun(autoplay: true, levels: 1);
        var engine = run.Engine;
        // A start of -1 means no slow frame has been seen yet; it stays -1 if the level ends
        // without one.
        int start = -1, slow = 0;
        float scale = 0f, step = 0f;
        bool hudHidden = false, controlsHidden = false, followed = false;
        for (var frame = 0; frame < 60 * 300 && !engine.QuitRequested; frame++)
        {
            engine.Step(HeadlessHost.FrameDelta);
            using var _ = engine.MakeCurrent();
            if (BulletTimeEffect.Instance is not { IsOn: true } effect) continue;
            // Scale, step, HUD and camera are taken on the first slow frame only, so they show the
            // state on entry; later slow frames just add to the count.
            if (start < 0)
            {
                start = frame;
                scale = engine.Time.timeScale;
                step = engine.Time.fixedDeltaTime;
                hudHidden = GameHudManager.Instance is { IsShown: false };
                controlsHidden = FindControls(engine) is { Canvas.Enabled: false };
                followed = effect.bulletTimeCamera is { Enabled: true } cam && cam.follow == effect.BulletObject?.Transform;
            }
            slow++;
        }
        // Tells a finished run from one that merely used up its frames, before the end values are
        // trusted to describe a completed level.
        Assert.True(engine.QuitRequested, "the bot did not finish the level");
        Assert.Equal(0, engine.ExceptionCount);
        using (engine.MakeCurrent())
        {
            var counters = engine.GetService<RunCounters>()!;
            Assert.Equal(1.0, counters.Get("levelsCompleted"));
            // The time values are read here, after the level is over, so they show what slow
            // motion left behind.
            return new FinishRecord(start, slow, scale, step, hudHidden, controlsHidden, followed,
                engine.Time.timeScale, engine.Time.fixedDeltaTime, TimeManager.DefaultFixedDeltaTime, counters.Get("kills"), PlayerTankController.Instance!.Transform.Position);
        }
    }

    /// <summary>
    /// Looks only at root objects of the loaded scenes. Null makes the caller's pattern fail, so
    /// missing controls count as not hidden.
    /// </summary>
    private static PlayControls? FindControls(Engine engine)
    {
        foreach (var scene in engine.Scenes.LoadedScenes)
            foreach (var root in scene.RootObjects)
                if (root.GetComponent<PlayControls>() is { } controls) return controls;
        return null;
    }

    [Fact]
    public void The_finishing_shot_runs_at_a_fifth_with_half_steps_behind_the_shell_and_normal_time_returns()
    {
        var r = FirstRun.Value;
        // Rejects the -1 of a run without slow motion, which would otherwise fail below with less
        // telling messages.
        Assert.True(r.startFrame > 0, "no shot of the level was followed");
        Assert.Equal(BulletTimeEffect.SlowTimeScale, r.slowScale);
        Assert.Equal(r.defaultStep * 0.5f, r.slowStep, 6);
        Assert.True(r.followedShell, "the shell camera did not follow the shell");
        Assert.True(r.hudHidden && r.controlsHidden, "the HUD stayed over the shot");
        // At a fifth of the speed, the shell's flight plus the 0.2 game seconds of the end take at least
        // a second of real time, and never longer than the longest followed flight.
        Assert.InRange(r.slowFrames, 60, 60 * (3 + 1) * 5);
        Assert.Equal((1f, r.defaultStep), (r.endScale, r.endStep));
    }

    /// <summary>
    /// Records compare member by member, so the start frame, the slow frame count, the kills and
    /// the tank's exact position must all repeat, with no tolerance.
    /// </summary>
    [Fact]
    public void The_same_seed_ends_the_level_the_same_way_with_slow_motion_in_it() =>
        Assert.Equal(FirstRun.Value, PlayToTheEnd());

    /// <summary>Plays the bot's level until the first followed shot, then hands over.</summary>
    private static HeadlessGameRun RunToSlowMotion()
    {
        // The caller owns the returned run and has to dispose of it.
        var run = new HeadlessGameRun(autoplay: true, levels: 1);
        run.StepUntil(() => { using var _ = run.Engine.MakeCurrent(); return BulletTimeEffect.Instance is { IsOn: true }; }, 300f, "the finishing shot");
        return run;
    }

    [Fact]
    public void A_pause_during_slow_motion_holds_time_still_and_the_game_resumes_at_normal_speed()
    {
        using var run = RunToSlowMotion();
        var engine = run.Engine;
        run.Tap(Key.Escape);
        using (engine.MakeCurrent()) Assert.True(SettingsPageOpen());
        // The time scale is read after 3 s of stepping, so a slow motion effect that wrote its own
        // scale during the pause would be caught.
        run.Step(3f);
        using (engine.MakeCurrent())
        {
            Assert.Equal(0f, engine.Time.timeScale);
            // Closing the page is what resumes the game; slow motion may still be on at this
            // point, hence the wait for it to end.
            GameHudManager.Instance!.settingsPage!.Hide();
        }
        run.StepUntil(() => { using var _ = engine.MakeCurrent(); return BulletTimeEffect.Instance is { IsOn: false }; }, 10f, "slow motion to end");
        run.Step(0.1f);
        using (engine.MakeCurrent()) Assert.Equal((1f, TimeManager.DefaultFixedDeltaTime), (engine.Time.timeScale, engine.Time.fixedDeltaTime));
    }

    private static bool SettingsPageOpen() => GameHudManager.Instance!.settingsPage!.IsOpen;

    [Fact]
    public void Leaving_the_level_during_slow_motion_brings_normal_time_to_the_menu()
    {
        using var run = RunToSlowMotion();
        var engine = run.Engine;
        using (engine.MakeCurrent()) ChapterManager.Instance!.BackToMenu();
        run.Step(0.5f);
        using (engine.MakeCurrent())
        {
            // The effect still has an instance in the menu, so it must have been switched off and
            // not just have gone away with the level.
            Assert.False(BulletTimeEffect.Instance!.IsOn);
            Assert.Equal((1f, TimeManager.DefaultFixedDeltaTime), (engine.Time.timeScale, engine.Time.fixedDeltaTime));
        }
    }

    [Fact]
    public void A_shell_too_weak_for_the_last_target_is_not_followed()
    {
        using var run = new HeadlessGameRun(autoplay: true, levels: 1);
        var engine = run.Engine;
        DamageReceiver? last = null;
        // Waits for the last step to be down to a single target, the situation in which a deadly
        // shell would be followed. The level may not be loaded on early frames, so a null on the
        // way just means waiting on.
        run.StepUntil(() =>
        {
            using var _ = engine.MakeCurrent();
            var steps = ChapterManager.Instance?.CurrentLevel?.stepController;
            if (steps?.CurrentStep is not { Targets.Count: 1 } step || !steps.IsLastStep()) return false;
            last = ((Enemy)step.Targets[0]).GetComponent<DamageReceiver>();
            return true;
        }, 300f, "the last target of the last step");
        int shots;
        using (engine.MakeCurrent())
        {
            // With 100,000 health the target outlives the shells, and the shots counted from here
            // on are fired at a target that cannot be finished.
            last!.health.Value = 100_000;
            shots = PlayerTankGunController.Instance!.ShotsFired;
        }
        var slowed = false;
        run.StepUntil(() =>
        {
            using var _ = engine.MakeCurrent();
            // Gathered over every frame of the wait, so even a brief slow motion between the two
            // shots fails the test.
            slowed |= BulletTimeEffect.Instance is { IsOn: true };
            return PlayerTankGunController.Instance!.ShotsFired >= shots + 2;
        }, 60f, "two more shots at the last target");
        Assert.False(slowed);
        Assert.Equal(1f, engine.Time.timeScale);
    }
}
