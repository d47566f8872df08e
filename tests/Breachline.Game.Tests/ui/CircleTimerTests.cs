/*
 * Drives a countdown timer frame by frame and checks its label, ring and end callbacks through
 * restarts and a stop. The constructor builds an engine with tween and UI modules and one object
 * carrying the timer, its label and its image. Time moves only through Step, at 60 frames a
 * second, so the frame counts below convert directly to seconds.
 */
using Breachline.Game.ui;
using Breachline.Platform.Hosting;
using Breachline.Platform.Tweens;
using Breachline.Platform.UI;
using Breachline.Tests;

namespace Breachline.Game.Tests.ui;

public class CircleTimerTests
{
    private readonly Engine _engine;
    private readonly CircleTimer _timer;

    public CircleTimerTests()
    {
        _engine = new Engine(1, new Log { WriteToStderr = false });
        _engine.AddModule(new TweenEngine());
        _engine.AddModule(new UiSystem());
        using var _ = _engine.MakeCurrent();
        var go = _engine.CreateObject("timer");
        _timer = go.AddComponent<CircleTimer>();
        _timer.timerLabel = go.AddComponent<Text>();
        _timer.circleImage = go.AddComponent<Image>();
        Step(2);
    }

    private void Step(int frames)
    {
        for (var i = 0; i < frames; i++) _engine.Step(1f / 60f);
    }

    [Fact]
    public void A_restarted_countdown_ends_once_with_its_newest_action_and_restarting_builds_nothing()
    {
        var ends = new List<string>();
        var listened = 0;
        _timer.onTimerEnd.AddListener(() => listened++);
        _timer.Init(3, () => ends.Add("first"));
        // 90 frames are 1.5 s of the 3 s: the label reads 2 and the ring is about half full.
        Step(90);
        Assert.Equal(("2", true), (_timer.timerLabel!.text, _timer.IsRunning));
        Assert.InRange(_timer.circleImage!.fillAmount, 0.48f, 0.52f);

        _timer.Init(3, () => ends.Add("second"));
        Assert.Equal(("3", 1f), (_timer.timerLabel.text, _timer.circleImage.fillAmount));
        // 180 frames make up the new 3 s, and two more leave room for the end to be reported.
        Step(60 * 3 + 2);
        // The second Init came while the first was still running, so the first action must be
        // dropped without being called.
        Assert.Equal(["second"], ends);
        Assert.Equal((1, 0, false), (listened, _timer.SecondsLeft, _timer.IsRunning));

        // The lambda captures nothing and is created once, so the restarts measured below are not
        // charged for a new delegate.
        Action none = static () => { };
        void Restart()
        {
            _timer.Stop();
            _timer.Init(3, none);
            Step(10);
        }
        // One restart before measuring keeps first-use costs out of the count.
        Restart();
        Assert.Equal(0, Allocations.Min(Restart));
        Assert.True(_timer.IsRunning);

        // Stopped, it holds where it stands and never ends.
        _timer.Stop();
        var left = _timer.SecondsLeft;
        // Four seconds is longer than the whole countdown, so a timer that was still running would
        // have ended by now.
        Step(60 * 4);
        Assert.Equal((left, false, 0), (_timer.SecondsLeft, _timer.IsRunning, _engine.ExceptionCount));
    }
}
