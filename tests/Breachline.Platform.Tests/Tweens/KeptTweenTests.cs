/*
 * Covers tweens kept alive after they finish and aimed again with Replay, either directly or
 * through the fade that a CanvasGroup holds on to. The constructor adds a TweenEngine to a
 * headless TestEngine, and values move only when a test steps it, 60 frames to the second. Two
 * tests also check that fading again, or for the first time, allocates nothing.
 */
using Breachline.Platform.Tweens;
using Breachline.Platform.UI;
using Breachline.Tests;

namespace Breachline.Platform.Tests.Tweens;

public class KeptTweenTests
{
    private readonly TestEngine _t = new();
    private readonly TweenEngine _tweens;
    private float _x;

    public KeptTweenTests() => _tweens = _t.Engine.AddModule(new TweenEngine());

    [Fact]
    public void A_replayed_tween_starts_afresh_from_where_the_value_stands_with_its_old_settings_and_callbacks_gone()
    {
        var completed = 0;
        // The delay and two loops take 0.5 + 2 × 1 = 2.5 seconds, so the 180 frames below are
        // enough to finish. With auto-kill off, the tween stays active after that.
        var tween = _tweens.To(() => _x, v => _x = v, 10f, 1f).SetEase(Ease.Linear).SetDelay(0.5f).SetLoops(2).OnComplete(() => completed++).SetAutoKill(false);
        _t.Step(60 * 3);
        Assert.Equal(10f, _x);
        Assert.Equal(1, completed);
        Assert.True(tween.IsActive && tween.IsComplete);

        // Moved from outside, so the replay has to read 4 as its start and not reuse the old 0 or
        // 10.
        _x = 4f;
        Assert.Same(tween, tween.Replay(0f, 0.5f));
        Assert.Equal((0f, 1, false), (tween.Delay, tween.Loops, tween.IsComplete));
        // It runs from 4, with the default ease rather than the linear one it had.
        _t.Step();
        // The first frame tells the eases apart: a linear one would already be at 4 - 4/30, about
        // 3.87, and miss this range.
        Assert.InRange(_x, 3.9f, 4f - 1e-4f);
        // 8 frames of 30: eased in, about 3.43; the old linear ease would be at 2.93.
        _t.Step(7);
        Assert.InRange(_x, 3.3f, 3.6f);
        // 1 + 7 + 22 frames make 30, exactly the half second of the replay.
        _t.Step(22);
        Assert.Equal(0f, _x);
        Assert.Equal(1, completed);
        Assert.True(tween.IsActive);
    }

    [Fact]
    public void A_killed_tween_stays_dead_when_replayed()
    {
        var tween = _tweens.To(() => _x, v => _x = v, 10f, 1f).SetAutoKill(false);
        _t.Step(10);
        tween.Kill();
        // Taken after the kill, so a later difference could only come from the replay writing
        // again.
        var x = _x;
        tween.Replay(-5f, 0.2f);
        _t.Step(30);
        Assert.False(tween.IsActive);
        Assert.Equal(x, _x);
    }

    [Fact]
    public void Fading_a_group_again_aims_its_one_fade_anew_builds_nothing_and_a_killed_fade_is_built_again()
    {
        var group = _t.Engine.CreateObject("panel").AddComponent<CanvasGroup>();
        var shown = 0;
        var first = group.Fade(0f, 0.25f).SetEase(Ease.Linear).OnComplete(() => shown++);
        _t.Step(20);
        Assert.Equal(0f, group.alpha);
        Assert.Equal(1, shown);

        var second = group.Fade(1f, 0.25f);
        // The group returns its one tween object, and the new fade has dropped the first fade's
        // callback, so the count below stays at 1.
        Assert.Same(first, second);
        _t.Step(20);
        Assert.Equal(1f, group.alpha);
        Assert.Equal(1, shown);

        void FadeInAndOut(int times)
        {
            for (var i = 0; i < times; i++)
            {
                group.Fade(i % 2 == 0 ? 0f : 1f, 0.1f).SetEase(Ease.OutFlash);
                _t.Step(8);
            }
        }
        // A round before measuring, so that one-time costs of the first run are not counted. Each
        // fade lasts 6 frames and gets 8, so it has finished before the next begins.
        FadeInAndOut(4);
        Assert.Equal(0, Allocations.Min(() => FadeInAndOut(10)));

        second.Kill();
        var third = group.Fade(0.5f, 0.1f);
        // A killed tween cannot be revived by Replay, so the group has to make a new one.
        Assert.NotSame(second, third);
        _t.Step(10);
        Assert.Equal(0.5f, group.alpha, 3);
    }

    [Fact]
    public void A_replayed_counter_counts_from_its_own_start_again_unless_told_otherwise()
    {
        var shown = new List<float>();
        var counter = _tweens.Number(5f, 1f, 0.5f, shown.Add).SetEase(Ease.Linear).SetAutoKill(false);
        _t.Step(40);
        Assert.Equal(1f, shown[^1]);

        shown.Clear();
        counter.Replay(3f, 0.5f).SetEase(Ease.Linear);
        _t.Step();
        // One frame from 5 towards 3 gives about 4.93. A counter that went on from where it stood
        // would show about 1 here, because Replay goes back to the counter's own start.
        Assert.InRange(shown[0], 4.8f, 5f);
        _t.Step(40);
        Assert.Equal(3f, shown[^1]);

        shown.Clear();
        // From replaces the remembered start, so the first value shown lies just under 10.
        counter.Replay(0f, 0.5f).From(10f);
        _t.Step();
        Assert.InRange(shown[0], 9.5f, 10f);
    }

    [Fact]
    public void A_tween_aimed_anew_from_its_own_completion_plays_the_new_leg_without_the_old_callback()
    {
        var completions = 0;
        // Declared before it is assigned because the callback refers to the tween that it belongs
        // to.
        ValueTween<float, FloatMath>? tween = null;
        tween = _tweens.To(() => _x, v => _x = v, 10f, 0.2f).SetAutoKill(false).OnComplete(() =>
        {
            completions++;
            // Replay drops the callback it is called from. If it did not, the second leg would
            // complete into another replay and the count would go on rising.
            tween!.Replay(2f, 0.2f);
        });
        // Both legs take 12 frames each, so 30 are enough for them to finish.
        _t.Step(30);
        Assert.Equal(1, completions);
        Assert.Equal(2f, _x);
        Assert.True(tween.IsActive && tween.IsComplete);
        _t.Step(30);
        Assert.Equal((1, 2f), (completions, _x));
    }

    [Fact]
    public void A_groups_first_fade_is_made_with_it_and_a_group_gone_before_it_fades_leaves_no_tween()
    {
        // The groups are made ahead of the measurement, so that only fading is measured and not
        // the creation of objects.
        var groups = new Queue<CanvasGroup>();
        for (var i = 0; i < 3; i++) groups.Enqueue(_t.Engine.CreateObject("panel " + i).AddComponent<CanvasGroup>());
        var warm = _t.Engine.CreateObject("warm").AddComponent<CanvasGroup>();
        warm.Fade(0f, 0.1f);
        _t.Step(10);

        void FirstFade()
        {
            var group = groups.Dequeue();
            group.Fade(0f, 0.1f).SetEase(Ease.Linear);
            _t.Step(10);
        }
        var first = groups.Peek();
        // A first fade can be free of allocations only because the group's tween was built
        // together with the group.
        Assert.Equal(0, Allocations.Min(FirstFade));
        Assert.Equal(0f, first.alpha);

        var never = _t.Engine.CreateObject("never shown");
        never.SetActive(false);
        never.AddComponent<CanvasGroup>();
        // The unused group's tween is already in this count although its object is inactive, so
        // destroying the object must lower the count by one.
        var kept = _tweens.RunningCount;
        _t.Engine.Destroy(never);
        _t.Step(2);
        Assert.Equal(kept - 1, _tweens.RunningCount);
    }
}
