/*
 * Measures outlining by toggling one set of components on a running engine, so both sides share
 * the scene, camera and window. Run loads the demo scene, steps it until a main camera can be
 * looked up, places the figures relative to that camera and lists their outline components; Switch
 * then flips that list between timed blocks. Frame timing and percentiles come from
 * RenderComparison. The window opens before the renderer is created and closes after the engine
 * shuts down.
 */
using System.Numerics;
using Breachline.Desktop.Demo;
using Breachline.Desktop.Rendering;
using Breachline.Game.enemies;
using Breachline.Platform.Cameras;
using Breachline.Platform.Hosting;
using Breachline.Platform.Objects;
using Breachline.Platform.Rendering;
using Breachline.Platform.Scenes;
using Raylib_cs;

namespace Breachline.Bench.Rendering;

/// <summary>
/// What outlining costs a frame: the demo scene with ten soldier figures in view, drawn in
/// alternating blocks with every figure outlined and with none, in one 1280×720 window and one
/// run. Needs a display: run under xvfb-run. Usage: <c>outline [--frames N] [--figures N]</c>.
/// </summary>
public static class OutlineComparison
{
    // Short blocks, so the machine's load moves both sides alike; the cost is the median of the block-to-block differences.
    private const int Block = 5;

    public static int Run(string[] args)
    {
        var frames = Arg(args, "--frames", 600);
        var figures = Arg(args, "--figures", 10);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1280, 720, "Breachline outline bench");
        if (!Raylib.IsWindowReady()) { Console.Error.WriteLine("no window (run under xvfb-run)"); return 1; }
        Raylib.SetTargetFPS(0);
        var engine = new Engine(1, new Log { WriteToStderr = true });
        var renderer = engine.AddModule(new RaylibRenderer());
        engine.Scenes.AddSource(DemoScene.Source());
        engine.Scenes.LoadSceneAsync(DemoScene.Name, LoadSceneMode.Single);
        // The load is asynchronous, so frames are stepped before the camera lookup below, which
        // assumes a main camera exists.
        for (var i = 0; i < 30; i++) RenderComparison.Frame(engine);

        var outlines = new List<OutlineHighlighter>();
        using (engine.MakeCurrent())
        {
            var eye = Camera.Main(engine)!.Transform;
            var flat = Vector3.Normalize(new Vector3(eye.Forward.X, 0f, eye.Forward.Z));
            var side = Vector3.Cross(Vector3.UnitY, flat);
            for (var i = 0; i < figures; i++)
            {
                // Figures alternate between 9 and 12 units ahead of the camera, 1.1 units apart
                // sideways and centred on the view: with 10 figures the offsets run from -4.95 to
                // 4.95.
                var at = eye.Position + flat * (9f + (i % 2) * 3f) + side * ((i - (figures - 1) * 0.5f) * 1.1f);
                var figure = new GameObject("Figure " + i);
                figure.Transform.Position = new Vector3(at.X, DemoScene.GroundHeight(at.X, at.Z), at.Z);
                // This yaw turns the figure's +Z axis to -flat, back towards the camera.
                figure.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(MathF.Atan2(-flat.X, -flat.Z), 0f, 0f);
                figure.AddComponent<SoldierFigure>();
                var parts = new List<MeshRenderer>();
                figure.GetComponentsInChildren(parts, true);
                foreach (var part in parts) part.GameObject.AddComponent<OutlineHighlighter>().width = 3f;
            }
        }
        for (var i = 0; i < 30; i++) RenderComparison.Frame(engine);
        // Copied once, after the new components have been through some frames, so Switch walks
        // this list and not the registry.
        foreach (var o in OutlineRegistry.Of(engine).Outlines) outlines.Add(o);

        var with = new List<double>(frames);
        var without = new List<double>(frames);
        var diffs = new List<double>(frames / Block);
        var calls = 0;
        // The frames value covers both sides together: 600 gives 60 passes and 300 samples per
        // side, and 601 rounds up to 61 passes.
        for (var done = 0; done < frames; done += 2 * Block)
        {
            double on = 0, off = 0;
            Switch(outlines, true);
            for (var i = 0; i < Block; i++) with.Add(RenderComparison.Frame(engine));
            for (var i = 0; i < Block; i++) on += with[^(i + 1)];
            // Read before the outlines go off, so the printed count belongs to an outlined frame
            // of the last pass.
            calls = renderer.DrawCalls;
            Switch(outlines, false);
            for (var i = 0; i < Block; i++) without.Add(RenderComparison.Frame(engine));
            for (var i = 0; i < Block; i++) off += without[^(i + 1)];
            // Five-frame sums become a per-frame difference: 21 ms against 20 ms gives 0.2 ms.
            diffs.Add((on - off) / Block);
        }
        engine.Shutdown();
        Raylib.CloseWindow();

        var (wm, wp) = RenderComparison.Stats(with);
        var (nm, np) = RenderComparison.Stats(without);
        Console.WriteLine($"{figures} figures, {outlines.Count} outlined meshes, 1280x720, {with.Count} frames each ({calls} lit draw calls)");
        Console.WriteLine($"outlined : median {wm:F2} ms  p95 {wp:F2} ms");
        Console.WriteLine($"plain    : median {nm:F2} ms  p95 {np:F2} ms");
        var (dm, _) = RenderComparison.Stats(diffs);
        Console.WriteLine($"outlines cost: median of block differences {dm:F2} ms (medians {wm - nm:F2} ms, p95 {wp - np:F2} ms)");
        return 0;
    }

    private static void Switch(List<OutlineHighlighter> outlines, bool on)
    {
        foreach (var o in outlines) o.Enabled = on;
    }

    private static int Arg(string[] args, string name, int fallback)
    {
        // A missing name, a missing or unparsable value, zero and negatives all give the fallback.
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var v) && v > 0 ? v : fallback;
    }
}
