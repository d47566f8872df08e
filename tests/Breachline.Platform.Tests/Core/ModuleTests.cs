/*
 * Checks that engine modules run by ascending Order and not in the order they were added, and that
 * a module can add another from inside its own hook without disturbing the pass that is running.
 */
using Breachline.Platform.Hosting;

namespace Breachline.Platform.Tests.Core;

public class ModuleTests
{
    private sealed class Recorder(List<string> log, string name, int order) : EngineModule
    {
        public override int Order => order;
        public EngineModule? addOnAnimate;
        protected internal override void OnAnimate()
        {
            log.Add(name);
            // The field is cleared after use, so the module is added once and not on each frame.
            if (addOnAnimate != null) { Engine.AddModule(addOnAnimate); addOnAnimate = null; }
        }
    }

    [Fact]
    public void Modules_run_by_order_and_one_may_be_added_from_inside_another_hook()
    {
        var t = new TestEngine();
        var log = new List<string>();
        var late = new Recorder(log, "late", -5);
        var b = t.Engine.AddModule(new Recorder(log, "b", 10));
        t.Engine.AddModule(new Recorder(log, "a", 0));
        b.addOnAnimate = late;
        t.Step();
        // With order -5 the late module belongs before both others, but this pass had already
        // started, so it first appears on the next step.
        Assert.Equal(["a", "b"], log);
        log.Clear();
        t.Step();
        Assert.Equal(["late", "a", "b"], log);
    }
}
