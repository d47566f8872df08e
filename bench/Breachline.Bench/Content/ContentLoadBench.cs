/*
 * Measures loading one generated "field" scene, whole and in stages. Setup builds the JSON files
 * in memory once, parses them into a catalog that the instantiate-only benchmarks reuse, and loads
 * the scene once to check its size before anything is timed. Each load goes through LoadScene,
 * which makes a fresh engine, attaches the catalog and steps until the operation is done, so
 * engine construction is part of those timings. File reading is in none of them, because the
 * catalog is fed name and text pairs.
 */
using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using Breachline.Platform.Content;
using Breachline.Platform.Hosting;
using Breachline.Platform.Scenes;

namespace Breachline.Bench.Content;

/// <summary>
/// Parse + validate + instantiate a scene of 2000 objects built from templates nested two deep
/// (scene → outpost → mast), with shared assets, per-instance copies, object references and
/// overrides. Target: the whole load under 50 ms.
/// </summary>
[MemoryDiagnoser]
public class ContentLoadBench
{
    /// <summary>
    /// Each outpost is its root plus two masts, and each mast is a root plus a flag: 1 + 2 × 2 = 5.
    /// Adding or removing a child in either template changes the 5 that Setup checks against.
    /// </summary>
    private const int Outposts = 400; // × 5 objects each = 2000

    private List<KeyValuePair<string, string>> _files = null!;
    private ContentCatalog _catalog = null!;

    [GlobalSetup]
    public void Setup()
    {
        _files = MakeFiles();
        _catalog = ContentCatalog.Load(_files);
        var objects = CountObjects(LoadScene(_catalog, double.MaxValue));
        if (objects != Outposts * 5) throw new InvalidOperationException($"the bench scene built {objects} objects");
    }

    [Benchmark]
    public ContentCatalog ParseAndValidate() => ContentCatalog.Load(_files);

    [Benchmark]
    public Scene Instantiate() => LoadScene(_catalog, double.MaxValue);

    [Benchmark]
    public Scene ParseValidateInstantiate() => LoadScene(ContentCatalog.Load(_files), double.MaxValue);

    /// <summary>The way the game loads: spread over frames at the scene manager's default budget.</summary>
    [Benchmark]
    public Scene InstantiateOverFrames() => LoadScene(_catalog, null);

    /// <summary>
    /// A null budget leaves the scene manager's own value in place, while double.MaxValue lifts the
    /// time limit on building within a step. A failed load throws, so a broken scene cannot pass as
    /// a fast one.
    /// </summary>
    private static Scene LoadScene(ContentCatalog catalog, double? budgetMs)
    {
        var engine = new Engine(1, new Log { WriteToStderr = false });
        if (budgetMs.HasValue) engine.Scenes.BuildBudgetMs = budgetMs.Value;
        catalog.AttachTo(engine);
        var op = engine.Scenes.LoadSceneAsync("field");
        while (!op.IsDone) engine.Step(1f / 60f);
        if (!op.Succeeded) throw new InvalidOperationException(op.Error);
        return op.Scene!;
    }

    private static int CountObjects(Scene s)
    {
        var n = 0;
        foreach (var r in s.RootObjects) n += Count(r.Transform);
        return n;

        // Counts the object itself and then its descendants, so a childless flag gives 1, a mast 2
        // and an outpost 5.
        static int Count(Breachline.Platform.Objects.Transform t)
        {
            var c = 1;
            foreach (var child in t.Children) c += Count(child);
            return c;
        }
    }

    private static List<KeyValuePair<string, string>> MakeFiles()
    {
        var files = new List<KeyValuePair<string, string>>
        {
            new("assets/speed.json", """{ "type": "ValueAsset<float>", "fields": { "value": 30 } }"""),
            new("assets/count.json", """{ "type": "ValueAsset<int>" }"""),
            new("assets/bob.json", """{ "type": "CurveAsset", "fields": { "curve": { "preset": "easeInOut", "wrap": "PingPong" } } }"""),
            new("templates/mast.json", """
                { "root": { "name": "Mast", "components": [
                    { "type": "Spinner", "fields": { "degreesPerSecond": "assets/speed", "axis": [0, 1, 0], "space": "Local" } } ],
                  "children": [ { "name": "Flag", "position": [0, 2, 0], "components": [
                    { "type": "Bobber", "fields": { "shape": "assets/bob", "height": 0.2, "period": 1.5 } },
                    { "type": "Spinner", "fields": { "gearedTo": "..", "ratio": -1 } } ] } ] } }
                """),
            new("templates/outpost.json", """
                { "root": { "name": "Outpost", "tag": "Outpost", "layer": 3, "components": [
                    { "type": "Spawner", "fields": { "at": "East", "count": 0, "points": [ { "offset": [0, 0, 1] } ],
                                                      "spawned": { "copyOf": "assets/count" } } } ],
                  "children": [
                    { "template": "templates/mast", "name": "East", "position": [2, 0, 0],
                      "overrides": { "Flag:Bobber.phase": 0.5, "Flag:Spinner.ratio": 2 } },
                    { "template": "templates/mast", "name": "West", "position": [-2, 0, 0] } ] } }
                """),
        };
        var scene = new StringBuilder("""{ "settings": { "ambientColor": "#40485a", "fogEnd": 300 }, "objects": [""");
        for (var i = 0; i < Outposts; i++)
        {
            if (i > 0) scene.Append(',');
            // Outposts stand in rows of 20, ten units apart: i = 45 gives x = 45 % 20 × 10 = 50, z
            // = 45 / 20 × 10 = 20 by integer division, a yaw of 315 and a height of 0.1. The
            // invariant culture keeps the decimal point a point; a comma would break the JSON. The
            // override path reaches through East into its Flag, so every instance changes a value
            // two templates down.
            scene.Append(CultureInfo.InvariantCulture,
                $$"""{ "template": "templates/outpost", "name": "Outpost {{i}}", "position": [{{i % 20 * 10}}, 0, {{i / 20 * 10}}], "rotation": [0, {{i * 7 % 360}}, 0], "overrides": { "East/Flag:Bobber.height": {{0.1 + i % 5 * 0.05}} } }""");
        }
        scene.Append("] }");
        files.Add(new("scenes/field.json", scene.ToString()));
        return files;
    }
}
