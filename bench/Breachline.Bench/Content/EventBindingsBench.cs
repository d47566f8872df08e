/*
 * Times one Invoke of an event whose four listeners come from JSON instead of code. Setup loads a
 * single gauge template, instantiates it in a fresh engine and keeps its Gauge component; Raise
 * then fires the event on that same instance each time, so its state carries over between calls.
 */
using BenchmarkDotNet.Attributes;
using Breachline.Platform.Content;
using Breachline.Platform.Hosting;
using Breachline.Platform.Objects;

namespace Breachline.Bench.Content;

/// <summary>Raising configured event bindings is on the hot path (a speed change every frame): it must allocate nothing.</summary>
[MemoryDiagnoser]
public class EventBindingsBench
{
    private Gauge _gauge = null!;

    /// <summary>A listener with one method of each binding shape.</summary>
    public sealed class Gauge : Component
    {
        /// <summary>
        /// Filled from the template's "onChange" list, whose entries name the methods below as
        /// text; renaming one means changing the JSON too.
        /// </summary>
        public EventBindings<float> onChange = new();
        public float last;
        public int ticks;
        public string mode = "";

        public void Show(float value) => last = value;
        public void Tick() => ticks++;
        public void Mode(string m) => mode = m;
    }

    [GlobalSetup]
    public void Setup()
    {
        // This assembly is passed in so that the type name "Gauge", declared here, can be
        // resolved.
        var catalog = ContentCatalog.Load(
            [
                new("templates/gauge.json", """
                    { "root": { "components": [ { "type": "Gauge", "fields": { "onChange": [
                        { "component": "Gauge", "method": "Show" },
                        { "component": "Gauge", "method": "Tick" },
                        { "component": "Gauge", "method": "Mode", "argument": "fast" },
                        { "target": "Needle", "method": "SetActive", "argument": true } ] } } ],
                      "children": [ { "name": "Needle" } ] } }
                    """),
            ],
            new ContentTypes(typeof(EventBindingsBench).Assembly));
        var engine = new Engine(1, new Log { WriteToStderr = false });
        catalog.AttachTo(engine);
        _gauge = engine.Instantiate(catalog.GetTemplate("templates/gauge")).GetComponent<Gauge>()!;
    }

    [Benchmark]
    public float Raise()
    {
        // One call stores 3.5 through Show, adds a tick, sets mode to "fast" and calls
        // SetActive(true) on the Needle child.
        _gauge.onChange.Invoke(3.5f);
        return _gauge.last;
    }
}
