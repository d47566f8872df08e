/*
 * Tests sequences: parts, pauses and callbacks laid out on one timeline and played as a single
 * tween. The longest test builds a timeline from named parts that record when they start and
 * finish, then compares that record with a table of expected times. The others follow a single
 * value through loops, backward play, and killing or completing the whole sequence.
 */
using Breachline.Platform.Tweens;

namespace Breachline.Platform.Tests.Tweens;

public class SequenceTests
{
    private readonly TestEngine _t = new();
    private readonly TweenEngine _tweens;
    /// <summary>
    /// What happened and at what engine time, in the order in which the callbacks ran.
    /// </summary>
    private readonly List<(string What, double At)> _events = new();

    public SequenceTests() => _tweens = _t.Engine.AddModule(new TweenEngine());

    private void Note(string what) => _events.Add((what, _t.Engine.Time.time));

    private ValueTween<float, FloatMath> Part(string name, float duration)
    {
        // Each part moves a box of its own, so overlapping parts cannot disturb each other.
        var box = new float[1];
        return _tweens.To(() => box[0], v => box[0] = v, 1f, duration)
            .OnStart(() => Note(name + " start"))
            .OnComplete(() => Note(name + " done"));
    }

    [Fact]
    public void Append_join_insert_interval_and_callbacks_happen_at_their_times()
    {
        var seq = _tweens.Sequence()
            .Append(Part("a", 1f))
            .Join(Part("b", 0.5f))
            .AppendInterval(0.5f)
            .AppendCallback(() => Note("c1"))
            .Insert(0.25f, Part("c", 0.5f))
            .Append(Part("d", 1f).SetDelay(0.25f))
            .InsertCallback(2f, () => Note("c2"))
            .OnComplete(() => Note("seq done"));
        // Part a ends at 1, the interval runs to 1.5, and d adds its 0.25 delay and 1 second of
        // play, giving 2.75. Joined and inserted parts end earlier and do not lengthen it.
        Assert.Equal(2.75f, seq.Duration, 4);

        _t.StepSeconds(3f);

        (string, double)[] expected =
        [
            ("a start", 0), ("b start", 0), ("c start", 0.25), ("b done", 0.5), ("c done", 0.75), ("a done", 1.0),
            ("c1", 1.5), ("d start", 1.75), ("c2", 2.0), ("d done", 2.75), ("seq done", 2.75),
        ];
        // The order is checked first and exactly, which also settles events that share a time,
        // such as the three that finish the list.
        Assert.Equal(expected.Select(e => e.Item1), _events.Select(e => e.What));
        // An event may come up to one frame late, because time moves in whole frames, but not
        // early.
        for (var i = 0; i < expected.Length; i++)
            Assert.InRange(_events[i].At, expected[i].Item2, expected[i].Item2 + TestEngine.Dt + 1e-4);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void Appended_moves_on_one_value_chain_from_each_end_and_a_restart_loop_resets_them()
    {
        var x = 0f;
        var ticks = 0;
        var seq = _tweens.Sequence()
            .AppendCallback(() => ticks++)
            .Append(_tweens.To(() => x, v => x = v, 10f, 1f).SetEase(Ease.Linear))
            .Append(_tweens.To(() => x, v => x = v, 20f, 1f).SetEase(Ease.Linear))
            .SetLoops(2);

        // At 1.5 seconds the second move is half done. It gives 15 only if it started from the 10
        // where the first one ended, not from the 0 seen when it was built.
        _t.Step(90);
        Assert.Equal(15f, x, 2);
        // At 2.5 seconds the second loop is half-way through its first move. The 5 shows that x
        // went back to 0 when the loop began.
        _t.Step(60);
        Assert.Equal(5f, x, 2);
        // The callback sits at time 0 and runs once for each loop.
        Assert.Equal(2, ticks);
        _t.Step(90);
        Assert.Equal(20f, x);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void A_yoyo_sequence_plays_its_parts_backwards()
    {
        var x = 0f;
        _tweens.Sequence()
            .Append(_tweens.To(() => x, v => x = v, 10f, 1f).SetEase(Ease.Linear))
            .SetLoops(2, LoopType.Yoyo);
        _t.Step(60);
        Assert.Equal(10f, x, 3);
        // The second loop retraces the move from 10, so it passes 5 half-way and ends at 0.
        _t.Step(30);
        Assert.Equal(5f, x, 2);
        _t.Step(30);
        Assert.Equal(0f, x, 3);
    }

    [Fact]
    public void Killing_a_sequence_kills_its_parts_and_completing_it_runs_what_is_left()
    {
        var x = 0f;
        var late = 0;
        var part = _tweens.To(() => x, v => x = v, 10f, 1f);
        var seq = _tweens.Sequence().Append(part).AppendCallback(() => late++);
        _t.Step(10);
        // Completing plays out the rest of the timeline at once, so the callback behind the
        // unfinished part still runs.
        seq.Kill(complete: true);
        Assert.Equal(10f, x);
        Assert.Equal(1, late);
        Assert.False(part.IsActive);

        var fresh = _tweens.To(() => x, v => x = v, 0f, 1f);
        _tweens.Sequence().Append(fresh);
        // A tween can belong to one sequence only, as its time is driven by the sequence that
        // holds it.
        Assert.Throws<InvalidOperationException>(() => _tweens.Sequence().Append(fresh));
    }
}
