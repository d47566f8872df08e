/*
 * Pins down when component callbacks run across creation, activation, frames and destruction. Most
 * tests attach Recorder components that write into a journal list, advance the engine by hand with
 * Step, and compare the journal with the expected sequence. Clearing the journal between steps
 * limits each assertion to what happened since the last one. Small private components cover the
 * cases a journal can't show: spawning mid-frame, throwing, and counting frames.
 */
using System.Collections;
using Breachline.Platform.Hosting;
using Breachline.Platform.Objects;
using Breachline.Platform.Scenes;

namespace Breachline.Platform.Tests.Core;

public class LifecycleTests
{
    /// <summary>
    /// The static fields must be filled before AddComponent, because the recorder picks them up
    /// while it is constructed. Passing one list to several recorders puts their callbacks in a
    /// single sequence, which is how order between objects is checked.
    /// </summary>
    private static Recorder Add(GameObject go, List<string> journal, string label)
    {
        Recorder.nextJournal = journal;
        Recorder.nextLabel = label;
        return go.AddComponent<Recorder>();
    }

    [Fact]
    public void One_frame_runs_callbacks_in_the_documented_order()
    {
        var t = new TestEngine();
        // One physics step is as long as one frame, so each later frame holds exactly one Physics
        // entry. With another ratio the exact lists below would no longer match.
        t.Engine.Time.fixedDeltaTime = 1f / 60f;
        var journal = new List<string>();
        var go = t.Engine.CreateObject("a");
        Add(go, journal, "a");
        // On adding to a live object: created and enabled at once, nothing else until the frame runs.
        Assert.Equal(["a:Create", "a:Enable"], journal);
        journal.Clear();
        t.Step();
        // Physics steps run before first frames, so a new component's first physics step is on its second frame.
        Assert.Equal(["a:First", "a:Frame", "a:After"], journal);
        journal.Clear();
        t.Step();
        Assert.Equal(["a:Physics", "a:Frame", "a:After"], journal);
        journal.Clear();
        EngineObject.Destroy(go);
        Assert.Empty(journal); // deferred to the end of the frame
        t.Step();
        // Destroy only marks the object: it still gets a complete frame, and the Disable and
        // Destroyed callbacks follow after it.
        Assert.Equal(["a:Physics", "a:Frame", "a:After", "a:Disable", "a:Destroyed"], journal);
        Assert.True(go.IsDestroyed);
    }

    /// <summary>
    /// Adds a recorder to its own object from inside a frame callback, once only; without the flag
    /// it would add another on each frame.
    /// </summary>
    private sealed class Spawner : Component
    {
        public List<string> journal = new();
        public bool spawned;

        protected internal override void OnFrame()
        {
            if (spawned) return;
            spawned = true;
            Add(GameObject, journal, "late");
        }
    }

    [Fact]
    public void A_component_added_mid_frame_gets_its_first_frame_on_the_next_frame()
    {
        var t = new TestEngine();
        var go = t.Engine.CreateObject("host");
        var spawner = go.AddComponent<Spawner>();
        t.Step();
        // Creation and enabling happen inside AddComponent, even mid-frame, but First must wait,
        // so the journal holds just these two.
        Assert.Equal(["late:Create", "late:Enable"], spawner.journal);
        spawner.journal.Clear();
        t.Step();
        // Physics entries are skipped because a physics step may come before the first frame
        // callback, and this test doesn't fix how many there are.
        Assert.Equal("late:First", spawner.journal.First(j => !j.EndsWith("Physics")));
    }

    [Fact]
    public void Deactivating_stops_routines_of_the_object_and_its_descendants_and_callbacks_resume_on_reactivation()
    {
        var t = new TestEngine();
        var journal = new List<string>();
        var parent = t.Engine.CreateObject("parent");
        var child = t.Engine.CreateObject("child", parent.Transform);
        var rec = Add(child, journal, "c");
        var ticks = 0;
        // Never ends by itself, so if it is done later, the deactivation must have stopped it.
        IEnumerator Count() { while (true) { ticks++; yield return null; } }
        var routine = rec.StartRoutine(Count());
        t.Step(3);
        Assert.True(ticks >= 3);
        // Only the parent is switched off. The child's own flag is untouched, but it counts as
        // inactive through its ancestor, which is enough to disable its components and end their
        // routines.
        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        Assert.True(routine.IsDone);
        Assert.Equal("c:Disable", journal[^1]);
        var before = ticks;
        journal.Clear();
        t.Step(3);
        Assert.Equal(before, ticks);
        Assert.DoesNotContain("c:Frame", journal);
        // Reactivation brings back the callbacks; the stopped routine's handle was already done,
        // so code that needs the routine again has to start it again.
        parent.SetActive(true);
        t.Step();
        Assert.Contains("c:Enable", journal);
        Assert.Contains("c:Frame", journal);
    }

    [Fact]
    public void Objects_created_inactive_are_created_on_first_activation_and_destroyed_quietly_otherwise()
    {
        var t = new TestEngine();
        var journal = new List<string>();
        var a = t.Engine.CreateObject("a");
        a.SetActive(false);
        // Adding to an inactive object runs no callbacks at all; Create is held back until the
        // object is first activated.
        Add(a, journal, "a");
        var b = t.Engine.CreateObject("b");
        b.SetActive(false);
        Add(b, journal, "b");
        t.Step();
        Assert.Empty(journal);
        a.SetActive(true);
        Assert.Equal(["a:Create", "a:Enable"], journal);
        journal.Clear();
        EngineObject.Destroy(a);
        EngineObject.Destroy(b); // never created: no callbacks at all
        t.Step();
        // The object was activated and then destroyed before a frame ran, and it still gets its
        // First and a whole frame before teardown, since destruction waits for the end of the
        // frame.
        Assert.Equal(["a:First", "a:Frame", "a:After", "a:Disable", "a:Destroyed"], journal.Where(j => !j.EndsWith("Physics")));
        Assert.True(b.IsDestroyed);
    }

    [Fact]
    public void A_template_comes_to_life_after_its_whole_tree_is_built()
    {
        var t = new TestEngine();
        var journal = new List<string>();
        // The builder adds each component while the tree is incomplete. If it ran on live objects
        // the journal would read root:Create, root:Enable, kid:Create, kid:Enable.
        var template = new CodeTemplate("pair", (engine, parent) =>
        {
            var root = engine.CreateObject("root", parent);
            Add(root, journal, "root");
            var kid = engine.CreateObject("kid", root.Transform);
            Add(kid, journal, "kid");
            return root;
        });
        var one = t.Engine.Instantiate(template, new System.Numerics.Vector3(1, 2, 3), System.Numerics.Quaternion.Identity);
        // Create runs through the whole tree before the first Enable, so an Enable callback can
        // rely on the rest of the tree being created. This is checked before the second
        // instantiation, which appends to the same journal.
        Assert.Equal(["root:Create", "kid:Create", "root:Enable", "kid:Enable"], journal);
        var two = t.Engine.Instantiate(template);
        Assert.NotSame(one, two);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), one.Transform.Position);
        Assert.Equal("kid", two.Transform.GetChild(0).Name);
    }

    private sealed class Thrower : Component
    {
        protected internal override void OnFrame() => throw new InvalidOperationException("boom");
    }

    private sealed class Counter : Component
    {
        public int frames;
        protected internal override void OnFrame() => frames++;
    }

    [Fact]
    public void An_exception_in_one_component_is_logged_with_its_object_and_the_frame_goes_on()
    {
        var t = new TestEngine();
        t.Engine.CreateObject("bad").AddComponent<Thrower>();
        var counter = t.Engine.CreateObject("good").AddComponent<Counter>();
        t.Step(3);
        Assert.Equal(3, counter.frames);
        // Three frames give three exceptions: a component that throws is not switched off but
        // called again on the next frame.
        Assert.Equal(3, t.Engine.ExceptionCount);
        Assert.Contains(t.Lines, l => l.Contains("'bad'") && l.Contains("boom"));
    }

    [Fact]
    public void Destroy_after_a_delay_and_calls_bound_to_a_destroyed_owner_are_dropped()
    {
        var t = new TestEngine();
        var go = t.Engine.CreateObject("timed");
        var c = go.AddComponent<Counter>();
        var fired = false;
        // Due at 2 seconds, while the object that carries the owner goes at 1 second. The steps
        // below stop at 0.9, 1.1 and 2.6 seconds, so the last one is well past the due time and
        // only the destroyed owner keeps the call from firing.
        t.Engine.Scheduler.Delay(2f, () => fired = true, owner: c);
        t.Engine.Destroy(go, 1f);
        t.StepSeconds(0.9f);
        Assert.False(go.IsDestroyed);
        t.StepSeconds(0.2f);
        Assert.True(go.IsDestroyed);
        Assert.True(c.IsDestroyed);
        t.StepSeconds(1.5f);
        Assert.False(fired);
    }

    [Fact]
    public void Finding_by_tag_and_component_search_cover_children_ancestors_and_inactive_ones()
    {
        var t = new TestEngine();
        var root = t.Engine.CreateObject("root");
        var mid = t.Engine.CreateObject("mid", root.Transform);
        var leaf = t.Engine.CreateObject("leaf", mid.Transform);
        var counter = leaf.AddComponent<Counter>();
        leaf.Tag = "Target";
        Assert.Same(leaf, t.Engine.FindWithTag("Target"));
        Assert.Same(counter, root.GetComponentInChildren<Counter>());
        Assert.Same(counter, leaf.GetComponentInParent<Counter>());
        // The leaf itself stays active; switching off its parent alone must hide it from the tag
        // search and from the default component search.
        mid.SetActive(false);
        Assert.Null(t.Engine.FindWithTag("Target"));
        Assert.Null(root.GetComponentInChildren<Counter>());
        Assert.Same(counter, root.GetComponentInChildren<Counter>(includeInactive: true));
        // Parent links and path lookup ignore activity, unlike the searches above.
        Assert.Same(mid.Transform, leaf.Transform.Parent);
        Assert.Same(leaf.Transform, root.Transform.Find("mid/leaf"));
    }
}
