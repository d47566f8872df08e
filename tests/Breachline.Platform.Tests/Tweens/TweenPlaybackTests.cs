/*
 * Covers how a single tween plays: start, delay, loops, time scales, pausing, killing, failing
 * callbacks and the cost per frame. Most tests use Linear on the shared field _x, so the expected
 * value is simple arithmetic on frames: 30 of 60 towards 10 gives 5. A tween is made and set up
 * first, and its value then moves when the engine steps or when a call such as Goto or Complete
 * writes it at once.
 */
using System.Numerics;
using Breachline.Platform.Hosting;
using Breachline.Platform.Tweens;

namespace Breachline.Platform.Tests.Tweens;

public class TweenPlaybackTests
{
    private readonly TestEngine _t = new();
    private readonly TweenEngine _tweens;
    private float _x;

    public TweenPlaybackTests() => _tweens = _t.Engine.AddModule(new TweenEngine());

    private ValueTween<float, FloatMath> Linear(float end, float duration) =>
        _tweens.To(() => _x, v => _x = v, end, duration).SetEase(Ease.Linear);

    [Fact]
    public void A_tween_starts_on_the_next_frame_reaches_its_end_on_time_and_dies()
    {
        var completed = 0;
        var tween = Linear(10f, 1f).OnComplete(() => completed++);
        // Making the tween writes nothing; the first change comes with a step.
        Assert.Equal(0f, _x);
        _t.Step(30);
        Assert.Equal(5f, _x, 3);
        _t.Step(29);
        // After 59 of 60 frames it still plays, so the next step must be the one that ends it.
        Assert.True(tween.IsPlaying);
        _t.Step();
        Assert.Equal(10f, _x);
        Assert.Equal(1, completed);
        Assert.False(tween.IsActive);
        _t.Step(5);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void The_start_value_is_read_when_the_delay_ends()
    {
        // Half a second of delay is 30 frames, and the value is changed in the middle of it. The
        // tween then runs from 4, and half-way to 10 is 7.
        Linear(10f, 1f).SetDelay(0.5f);
        _t.Step(15);
        _x = 4f; // someone else moved it during the delay
        _t.Step(15);
        Assert.Equal(4f, _x, 3);
        _t.Step(30);
        Assert.Equal(7f, _x, 2);
    }

    [Theory]
    [InlineData(float.NaN, 0f, 1)]
    [InlineData(-1f, 0f, 1)]
    [InlineData(float.PositiveInfinity, 0f, 1)]
    [InlineData(0.5f, float.NaN, 30)]
    [InlineData(0.5f, -3f, 30)]
    [InlineData(0.5f, float.NegativeInfinity, 30)]
    public void Bad_durations_end_on_the_first_update_and_bad_delays_count_as_none(float duration, float delay, int framesToEnd)
    {
        // NaN and the negative duration fail the comparison and get endless loops. They must still
        // end on the first update, since repeating a loop of no length would not finish.
        var tween = Linear(10f, duration).SetDelay(delay).SetLoops(duration > 0f ? 1 : -1);
        _t.Step(framesToEnd);
        Assert.Equal(10f, _x);
        Assert.False(tween.IsActive);
        Assert.Equal(0, _t.Engine.ExceptionCount);
    }

    /// <summary>
    /// Two yoyo loops end back at 0. A restart shows 0 at the one-second mark, because the value
    /// jumps to the start as soon as the new loop begins.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Yoyo, 2, new[] { 5f, 10f, 5f, 0f })]
    [InlineData(LoopType.Restart, 2, new[] { 5f, 0f, 5f, 10f })]
    [InlineData(LoopType.Yoyo, -1, new[] { 5f, 10f, 5f, 0f, 5f, 10f })]
    public void Loops_restart_or_go_back_and_forth(LoopType type, int loops, float[] everyHalfSecond)
    {
        var tween = Linear(10f, 1f).SetLoops(loops, type);
        foreach (var expected in everyHalfSecond)
        {
            _t.Step(30);
            Assert.Equal(expected, _x, 3);
        }
        // Only the endless row is still alive at the end.
        Assert.Equal(loops < 0, tween.IsActive);
    }

    [Fact]
    public void An_unscaled_tween_runs_at_time_scale_0_while_a_scaled_one_holds()
    {
        var y = 0f;
        Linear(10f, 1f);
        _tweens.To(() => y, v => y = v, 10f, 1f).SetUnscaled();
        // Set after both tweens are made, so the scale is read as they play and not when they are
        // built.
        _t.Engine.Time.timeScale = 0f;
        _t.Step(60);
        Assert.Equal(0f, _x);
        Assert.Equal(10f, y);
    }

    /// <summary>
    /// The two scales multiply, so 0.5 under a game scale of 2 runs at normal speed. A NaN scale
    /// holds the tween at its start and does not spoil the value.
    /// </summary>
    [Theory]
    [InlineData(2f, 1f, 10f)]
    [InlineData(0.5f, 1f, 5f)]
    [InlineData(0.5f, 2f, 10f)]
    [InlineData(float.NaN, 1f, 0f)]
    public void Per_tween_time_scale_multiplies_the_game_clock(float tweenScale, float gameScale, float afterOneRealSecond)
    {
        _t.Engine.Time.timeScale = gameScale;
        Linear(10f, 1f).SetTimeScale(tweenScale);
        _t.Step(60);
        Assert.Equal(afterOneRealSecond, _x, 2);
    }

    [Theory]
    [InlineData(true, 10f, 1)]
    [InlineData(false, 5f, 0)]
    public void Kill_with_or_without_completing(bool complete, float valueAfter, int completions)
    {
        var completed = 0;
        var killed = 0;
        var tween = Linear(10f, 1f).OnComplete(() => completed++).OnKill(() => killed++);
        _t.Step(30);
        tween.Kill(complete);
        // The second call must do nothing, which is why the kill callback is expected just once.
        tween.Kill(complete);
        Assert.Equal(valueAfter, _x, 3);
        Assert.Equal(completions, completed);
        Assert.Equal(1, killed);

        // A value that the tween would not produce, so a write by the dead tween in the calls
        // below would show.
        _x = -1f;
        tween.Play();
        tween.Restart();
        tween.Goto(0.2f);
        _t.Step(30);
        Assert.Equal(-1f, _x);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void Pause_goto_restart_and_complete_steer_a_tween_that_stays_alive()
    {
        var tween = Linear(10f, 1f).SetAutoKill(false);
        _t.Step(30);
        tween.Pause();
        _t.Step(30);
        Assert.Equal(5f, _x, 3);

        // Goto writes the value at once, even while paused, and leaves the tween paused.
        tween.Goto(0.8f);
        Assert.Equal(8f, _x, 3);
        Assert.True(tween.IsPaused);
        tween.Play();
        // The remaining 0.2 seconds are 12 frames; one more allows for rounding.
        _t.Step(13);
        Assert.True(tween.IsComplete);
        Assert.True(tween.IsActive);
        Assert.Equal(10f, _x);

        tween.Restart();
        // Restart puts the start value back without waiting for a step.
        Assert.Equal(0f, _x);
        _t.Step(30);
        Assert.Equal(5f, _x, 3);
        tween.Complete();
        Assert.Equal(10f, _x);
    }

    [Fact]
    public void Int_counters_and_rotations_blend_their_own_way()
    {
        var shown = new List<int>();
        _tweens.Number(0, 7, 1f, shown.Add).SetEase(Ease.Linear);
        _t.Step(60);
        Assert.Equal(7, shown[^1]);
        // Seven steps over 60 frames is about 0.12 a frame, so the counter may stay or rise by
        // one, but must not skip a number or fall.
        for (var i = 1; i < shown.Count; i++) Assert.InRange(shown[i] - shown[i - 1], 0, 1);
        Assert.Equal([0, 1, 2, 3, 4, 5, 6, 7], shown.Distinct());
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_kills_only_its_own_tween()
    {
        var other = 0f;
        var bad = Linear(10f, 1f).OnUpdate(() => throw new InvalidOperationException("boom"));
        _tweens.To(() => other, v => other = v, 1f, 0.5f);
        _t.Step(60);
        Assert.False(bad.IsActive);
        Assert.Equal(1f, other);
        // Just one exception in 60 frames: the tween died at its first throw and was not called
        // again.
        Assert.Equal(1, _t.Engine.ExceptionCount);
        Assert.Contains(_t.Lines, l => l.StartsWith("Error:", StringComparison.Ordinal) && l.Contains("boom", StringComparison.Ordinal));
    }

    [Fact]
    public void Tweens_need_the_module_registered_and_the_facade_uses_the_current_engine()
    {
        // An engine without the module. The message has to name AddModule, so that the caller
        // learns what is missing.
        var bare = new Engine(3, new Log { WriteToStderr = false });
        var e = Assert.Throws<InvalidOperationException>(() => bare.Tweens());
        Assert.Contains("AddModule", e.Message, StringComparison.Ordinal);

        // The engine needs to be current only while the tween is made; the steps below run outside
        // that scope.
        using (_t.Engine.MakeCurrent()) Tween.To(() => _x, v => _x = v, 3f, 0.1f);
        _t.Step(10);
        Assert.Equal(3f, _x);
    }

    [Fact]
    public void Running_tweens_allocate_nothing_per_frame()
    {
        var go = _t.Engine.CreateObject("busy");
        var y = 0;
        go.Transform.TweenLocalMove(Vector3.One, 0.7f).SetLoops(-1, LoopType.Yoyo);
        go.Transform.TweenShakeRotation(0.9f, new Vector3(5f)).SetLoops(-1);
        _tweens.To(() => y, v => y = v, 100, 1.3f).SetLoops(-1).SetLink(go, LinkBehaviour.PauseWhileInactive).OnUpdate(() => y++);
        _tweens.Sequence()
            .Append(Linear(3f, 0.4f))
            .AppendCallback(() => y--)
            .Join(go.Transform.TweenScale(2f, 0.3f).SetEase(Ease.OutFlash, 3f))
            .SetLoops(-1, LoopType.Yoyo);
        // Long enough for each tween to loop at least once, the longest lap being 78 frames, so
        // first-time costs are paid before measuring.
        _t.Step(120);

        Assert.Equal(0, Allocations.Min(() => _t.Step(240)));
        // The move, the shake, the counter and the sequence make four; the sequence's parts are
        // not counted on their own.
        Assert.Equal(4, _tweens.RunningCount);
    }
}
