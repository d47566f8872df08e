/*
 * Exercises routines, the iterators a component runs across frames, and the scheduler's delayed
 * calls. Each test starts iterators on a small host component, advances the engine by frames or
 * seconds, and checks what has run and what the returned handles report. Together they cover
 * waiting in scaled and real time, nesting, handles that outlive their routine, memory use, bad
 * input and calls by method name.
 */
using System.Collections;
using Breachline.Platform.Objects;
using Breachline.Platform.Timing;

namespace Breachline.Platform.Tests.Core;

public class RoutineTests
{
    /// <summary>
    /// Has no behaviour of its own; a routine needs a component as its owner.
    /// </summary>
    private sealed class Host : Component { }

    /// <summary>
    /// The expected time is the wait divided by the time scale, unless the wait uses real time: 1
    /// second at scale 0.2 takes 5 real seconds. Scale 0 appears only with a real-time wait, since
    /// a scaled one would never end.
    /// </summary>
    public static TheoryData<float, bool, float, float> Waits => new()
    {
        // timeScale, real-time wait?, wait seconds, expected resume (real seconds, ±1 frame)
        { 1f, false, 1f, 1f },
        { 0.2f, false, 1f, 5f },
        { 0.2f, true, 1f, 1f },
        { 0f, true, 0.5f, 0.5f },
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void Waits_follow_scaled_or_real_time(float timeScale, bool real, float seconds, float expected)
    {
        var t = new TestEngine();
        t.Engine.Time.timeScale = timeScale;
        var host = t.Engine.CreateObject("h").AddComponent<Host>();
        double? resumedAt = null;
        IEnumerator Wait()
        {
            yield return real ? new WaitForRealSeconds(seconds) : new WaitForSeconds(seconds);
            // Stamped with unscaled time, so all rows are compared on the same clock whatever
            // their time scale.
            resumedAt = t.Engine.Time.unscaledTime;
        }
        host.StartRoutine(Wait());
        t.StepSeconds(expected + 0.5f);
        Assert.NotNull(resumedAt);
        // A wait can only end on a frame boundary, so up to one frame late is accepted; the extra
        // 0.001 absorbs rounding.
        Assert.InRange(resumedAt!.Value, expected - 0.001, expected + TestEngine.Dt + 0.001);
    }

    [Fact]
    public void A_scaled_wait_never_resumes_while_time_is_stopped()
    {
        var t = new TestEngine();
        t.Engine.Time.timeScale = 0f;
        var host = t.Engine.CreateObject("h").AddComponent<Host>();
        var resumed = false;
        IEnumerator Wait() { yield return new WaitForSeconds(0.1f); resumed = true; }
        host.StartRoutine(Wait());
        t.StepSeconds(3f);
        Assert.False(resumed);
        t.Engine.Time.timeScale = 1f;
        // Scaled time only starts to count here, so the 0.1 second wait ends within these 0.2
        // seconds, although 3 real seconds had passed before.
        t.StepSeconds(0.2f);
        Assert.True(resumed);
    }

    [Fact]
    public void Nested_routines_conditions_and_cached_waits_compose()
    {
        var t = new TestEngine();
        var host = t.Engine.CreateObject("h").AddComponent<Host>();
        var log = new List<string>();
        // This works only if the elapsed time is kept per routine and not in the wait object.
        var shared = new WaitForSeconds(0.25f); // one wait object used by two routines at once
        var gate = false;
        IEnumerator Child(string name) { yield return shared; log.Add(name); }
        IEnumerator Parent()
        {
            var other = host.StartRoutine(Child("b"));
            // A bare iterator is run as a nested routine and the parent resumes when it ends,
            // whereas the next line waits on the handle of a routine that is already started. That
            // one started first, so "b" is logged before "a" and has ended by the time it is
            // waited on; waiting on a finished handle must not block.
            yield return Child("a");
            yield return other;
            log.Add("children done");
            yield return new WaitUntil(() => gate);
            log.Add("gate");
            yield return WaitForEndOfFrame.Instance;
            log.Add("end of frame");
        }
        host.StartRoutine(Parent());
        t.StepSeconds(0.5f);
        Assert.Equal(["b", "a", "children done"], log);
        gate = true;
        t.Step();
        // The open gate and the end-of-frame wait both complete within the single step, so the
        // second wait doesn't cost another frame.
        Assert.Equal(["b", "a", "children done", "gate", "end of frame"], log);
    }

    [Fact]
    public void A_handle_kept_after_its_routine_ended_neither_sees_nor_stops_the_routine_that_reuses_its_slot()
    {
        var t = new TestEngine();
        var host = t.Engine.CreateObject("h").AddComponent<Host>();
        var ticks = 0;
        IEnumerator Short() { yield return null; }
        IEnumerator Long() { while (true) { ticks++; yield return null; } }
        IEnumerator WaitsFor(Routine child, List<string> log) { yield return child; log.Add("resumed"); }
        var stale = host.StartRoutine(Short());
        var log = new List<string>();
        // Waiting on the handle must also resume properly when the slot is released as the child
        // ends.
        host.StartRoutine(WaitsFor(stale, log));
        t.Step(2);
        Assert.True(stale.IsDone);
        Assert.Equal(["resumed"], log);
        var fresh = host.StartRoutine(Long()); // takes a slot the ended routines left
        // Both ways of stopping go through the outdated handle, and neither may touch the routine
        // now running.
        stale.Stop();
        host.StopRoutine(stale);
        t.Step(3);
        Assert.True(fresh.IsRunning);
        // One tick comes from starting, which runs the iterator up to its first yield, and three
        // from the steps.
        Assert.True(ticks >= 4);
        Assert.NotEqual(stale, fresh);
        Assert.Null(stale.Owner);
        Assert.Same(host, fresh.Owner);
        fresh.Stop();
        Assert.True(fresh.IsDone);
        // A handle that never belonged to a routine counts as done, so an unset field needs no
        // special check.
        Assert.True(default(Routine).IsDone);
    }

    // An iterator the caller keeps and rewinds, so that only the runner could allocate.
    private sealed class Rewound : IEnumerator
    {
        private int _left;
        public object? Current => null;
        /// <summary>
        /// After Reset it yields twice and ends on the third call. Without Reset it ends at once,
        /// because the count starts at 0.
        /// </summary>
        public bool MoveNext() => _left-- > 0;
        public void Reset() => _left = 2;
    }

    [Fact]
    public void Routines_started_again_and_again_take_no_new_memory_from_the_runner()
    {
        var t = new TestEngine();
        var host = t.Engine.CreateObject("h").AddComponent<Host>();
        var iterators = new Rewound[8];
        for (var i = 0; i < iterators.Length; i++) iterators[i] = new Rewound();
        void Round()
        {
            foreach (var it in iterators) { it.Reset(); host.StartRoutine(it); }
            t.Step(4);
        }
        // A first round outside the measurement lets the runner grow its storage and the code
        // paths get compiled; both would otherwise count as allocations.
        Round();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 20; i++) Round();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Shows that the four steps per round were enough for the routines to end, so the measured
        // rounds really reused finished ones.
        Assert.Equal(0, t.Engine.Routines.Count);
    }

    [Fact]
    public void Bad_input_to_routines_and_delays_is_safe()
    {
        var t = new TestEngine();
        var host = t.Engine.CreateObject("h").AddComponent<Host>();
        // A null iterator gives back a handle that is already done, not an exception.
        Assert.True(host.StartRoutine(null).IsDone);
        var ran = 0;
        t.Engine.Scheduler.Delay(float.NaN, () => ran++);
        t.Engine.Scheduler.Delay(-3f, () => ran++);
        Assert.Equal(0, ran); // delay 0 means next frame, never now
        t.Step();
        Assert.Equal(2, ran);
        IEnumerator Throws() { yield return null; throw new InvalidOperationException("routine failed"); }
        var r = host.StartRoutine(Throws());
        t.Step(2);
        Assert.True(r.IsDone);
        Assert.Contains(t.Lines, l => l.Contains("routine failed") && l.Contains("'h'"));
        // An unknown method name is reported by the return value, at the time of the call.
        Assert.False(host.Invoke("NoSuchMethod", 1f));
    }

    private sealed class Invoked : Component
    {
        public int calls;
        public void Ping() => calls++;
    }

    [Fact]
    public void Invoke_by_name_runs_once_after_its_delay_and_can_be_cancelled()
    {
        var t = new TestEngine();
        var c = t.Engine.CreateObject("i").AddComponent<Invoked>();
        c.Invoke(nameof(Invoked.Ping), 0.5f);
        Assert.True(c.IsInvoking(nameof(Invoked.Ping)));
        t.StepSeconds(0.6f);
        Assert.Equal(1, c.calls);
        c.Invoke(nameof(Invoked.Ping), 0.5f);
        c.CancelInvoke(nameof(Invoked.Ping));
        // Runs well past the cancelled call's 0.5 seconds, so a count still at 1 means it was
        // dropped and not merely late.
        t.StepSeconds(1f);
        Assert.Equal(1, c.calls);
    }
}
