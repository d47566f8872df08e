/*
 * Pins down the rules of the variables, event channels and references that game objects use to
 * tell each other about changes. A SharedVariable raises its channels when it is written, a
 * SharedEvent calls its listeners, and a SharedReference holds either a variable or a plain value.
 * Much of the checking concerns listeners that join or leave while a raise is running. Several
 * tests also require that raising and re-registering allocate no memory once warmed up.
 */
using Breachline.Game.flow;
using Breachline.Tests;

namespace Breachline.Game.Tests.flow;

public class SharedVariableTests
{
    [Fact]
    public void Writing_notifies_only_on_change_and_reports_the_previous_value()
    {
        var health = new SharedVariable<int> { initialValue = 100 };
        var changes = new List<int>();
        var pairs = new List<(int, int)>();
        health.Changed.Register(changes.Add);
        health.ChangedWithPrevious.Register(pairs.Add);
        // The variable was never written, yet it already reads as its initial 100, so writing 100
        // or adding 0 is no change and returns false.
        Assert.False(health.SetValue(100, false));
        Assert.False(health.Add(0));
        Assert.True(health.SetValue(80, false));
        Assert.False(health.SetValue(80, true)); // forced: raises, changes nothing
        Assert.Equal([80, 80], changes);
        Assert.Equal([(80, 100), (80, 100)], pairs);
        // The forced write of 80 over 80 must leave the previous value at 100, which is why the
        // second pair above is again (80, 100).
        Assert.Equal(100, health.PreviousValue);
    }

    [Fact]
    public void Whole_number_sums_saturate_instead_of_wrapping()
    {
        var money = new SharedVariable<int> { initialValue = int.MaxValue - 5 };
        // Plain int arithmetic would wrap this sum to a negative number, turning a large balance
        // into a debt.
        money.Add(100);
        Assert.Equal(int.MaxValue, money.Value);
        money.Value = int.MinValue + 1;
        // The same rule at the low end: one above the minimum, less 10, stops at the minimum.
        money.Subtract(10);
        Assert.Equal(int.MinValue, money.Value);
    }

    [Fact]
    public void Listeners_changed_during_a_raise_take_effect_from_the_next_raise()
    {
        var channel = new SharedEvent<int>();
        var calls = new List<string>();
        channel.Register(() => calls.Add("plain"));
        channel.Register(v => { calls.Add("first " + v); channel.UnregisterAll(); });
        channel.Register(v => calls.Add("second " + v));
        // The first value listener clears the channel, yet the second is still called, because
        // this raise had already begun.
        channel.Raise(7);
        Assert.Equal(["plain", "first 7", "second 7"], calls);
        channel.Raise(8);
        // Still the three calls from the first raise, so the raise of 8 reached nobody.
        Assert.Equal(3, calls.Count);
    }

    [Fact]
    public void A_raise_inside_a_raise_sees_the_list_as_it_stood_when_each_began()
    {
        var channel = new SharedEvent<int>();
        var calls = new List<string>();
        Action<int>? late = null;
        Action<int> c = v => calls.Add("c" + v);
        Action<int> b = v => calls.Add("b" + v);
        Action<int> a = null!;
        a = v =>
        {
            calls.Add("a" + v);
            if (v != 1) return;
            // The outer raise leaves a and adds a late listener; the inner raise, begun after, sees that.
            channel.Unregister(a);
            channel.Register(late = w => calls.Add("late" + w));
            channel.Raise(2);
            // Leaving during the inner raise must not shift what either raise still has to call.
            channel.Unregister(b);
        };
        channel.Register(a);
        channel.Register(b);
        channel.Register(c);
        channel.Raise(1);
        // The outer raise began with a, b, c. Inside a the list becomes b, c, late, so the inner
        // raise of 2 calls those three. The outer raise then goes on with b and c, although b has
        // left by then and late was never on its list.
        Assert.Equal(["a1", "b2", "c2", "late2", "b1", "c1"], calls);
        calls.Clear();
        channel.Raise(3);
        // After both raises only c and late remain registered.
        Assert.Equal(["c3", "late3"], calls);
    }

    [Fact]
    public void Listeners_that_leave_and_come_back_during_raises_allocate_nothing_after_the_first_time()
    {
        var channel = new SharedEvent<int>();
        var other = new SharedEvent<int>();
        var seen = 0;
        Action<int> leaver = null!;
        leaver = _ =>
        {
            seen++;
            channel.Unregister(leaver);
            other.Register(leaver);
        };
        Action<int> back = _ =>
        {
            other.Unregister(leaver);
            channel.Register(leaver);
        };
        // Every raise here passes 0, so this listener adds nothing and seen counts only the calls
        // of leaver.
        channel.Register(v => seen += v);
        channel.Register(leaver);
        // One round moves leaver from channel to other during the raise, and back returns it
        // afterwards, so each round starts from the same state.
        void Round()
        {
            channel.Raise(0);
            back(0);
        }
        // These rounds let the channels grow whatever storage they need before allocations are
        // measured.
        Round();
        Round();
        Assert.Equal(0, Allocations.Min(() => { for (var i = 0; i < 100; i++) Round(); }));
        // Proves that leaver really came back each round. Had it stayed away, nothing would be
        // left to allocate and the check above would mean little.
        Assert.True(seen > 100);
    }

    [Fact]
    public void Listeners_leaving_together_during_a_raise_allocate_nothing_even_the_first_time()
    {
        // An enemy's parts leave its channels together as it dies, mid-raise, and usually only once.
        long FirstRaise()
        {
            var channel = new SharedEvent<int>();
            var calls = 0;
            Action<int> first = null!, second = null!;
            first = _ => { calls++; channel.Unregister(first); channel.Unregister(second); };
            second = _ => calls++;
            channel.Register(first);
            channel.Register(second);
            // A single attempt, because only the first raise on a new channel is of interest and a
            // repeat would find the listeners gone.
            var bytes = Allocations.Min(() => channel.Raise(0), attempts: 1);
            // The second listener was removed before its turn but still gets the raise that was
            // under way.
            Assert.Equal(2, calls);
            channel.Raise(0);
            Assert.Equal(2, calls);
            return bytes;
        }
        // The result of this run is dropped, as it includes the runtime's first-call work. The
        // next run uses a new channel with the code already warm.
        FirstRaise();
        Assert.Equal(0, FirstRaise());
    }

    [Fact]
    public void Registration_is_idempotent_and_unregistering_an_unknown_listener_is_harmless()
    {
        var channel = new SharedEvent();
        var n = 0;
        void Listener() => n++;
        channel.Register(Listener);
        // Each use of the name Listener creates a new delegate that equals the earlier one, so
        // duplicates and removals must be matched by equality and not by reference.
        channel.Register(Listener);
        channel.Unregister(() => { });
        channel.Raise();
        Assert.Equal(1, n);
        channel.Unregister(Listener);
        channel.Raise();
        Assert.Equal(1, n);
    }

    [Fact]
    public void References_bound_to_their_own_variable_do_not_share_damage()
    {
        var a = new SharedReference<int>(new SharedVariable<int> { initialValue = 50 });
        var b = new SharedReference<int>(new SharedVariable<int> { initialValue = 50 });
        var fixedValue = new SharedReference<int>(10);
        a.Value -= 20;
        Assert.Equal(30, a.Value);
        Assert.Equal(50, b.Value);
        Assert.NotNull(a.Changed);
        // A reference made from a plain value has no variable behind it and so no channel. Callers
        // must expect null here, though the value can still be written.
        Assert.Null(fixedValue.Changed);
        fixedValue.Value = 3;
        Assert.Equal(3, fixedValue.Value);
    }

    [Fact]
    public void Raising_allocates_nothing()
    {
        var v = new SharedVariable<float>();
        var sum = 0f;
        v.Changed.Register(x => sum += x);
        // Warm up first, so the runtime's own first-call work is not counted.
        for (var i = 0; i < 2000; i++) v.Value = -i;
        // Each write differs from the one before, also from 999 back to 0 on a repeat, so every
        // one raises the channel.
        Assert.Equal(0, Allocations.Min(() => { for (var i = 0; i < 1000; i++) v.Value = i; }));
        Assert.NotEqual(0f, sum);
    }
}
