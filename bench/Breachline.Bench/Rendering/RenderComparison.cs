/*
 * Times engine frames against plain raylib drawing of a snapshot taken from the same registry. Run
 * first builds the demo scene in a probe engine, before any window exists, to learn how many extra
 * renderers to request; it then loads the scene in the measured engine, warms up and alternates
 * Frame with BareRaylib.Frame. BareRaylib copies meshes, matrices, colours and camera once, so it
 * has to be built after the scene has loaded and disposed before the window closes.
 * OutlineComparison borrows Frame and Stats.
 */
using System.Diagnostics;
using System.Numerics;
using Breachline.Desktop.Demo;
using Breachline.Desktop.Rendering;
using Breachline.Platform.Cameras;
using Breachline.Platform.Hosting;
using Breachline.Platform.Rendering;
using Breachline.Platform.Scenes;
using Raylib_cs;

namespace Breachline.Bench.Rendering;

/// <summary>
/// Frame times of our renderer beside bare raylib drawing the same meshes at the same poses (one
/// DrawMesh call each with raylib's default material), in one window and one run, alternating in
/// blocks so machine noise hits both alike. Needs a display: run under xvfb-run.
/// Usage: <c>render [--renderers N] [--frames N] [--shadow-map SIZE (0 = off)]</c>.
/// </summary>
public static class RenderComparison
{
    private const int Block = 100;

    public static int Run(string[] args)
    {
        var total = Arg(args, "--renderers", 500);
        var frames = Arg(args, "--frames", 1000);
        var (w, h) = (1280, 720);
        var processStart = Process.GetCurrentProcess().StartTime.ToUniversalTime();

        var probe = new Engine();
        var probeScene = probe.Scenes.CreateScene("probe");
        DemoScene.Build(probe, probeScene, 0);
        // If the plain scene held 120 renderers, a total of 500 would ask for 380 more. A scene
        // already above the total gets none, so the printed count can exceed the request.
        var extra = Math.Max(0, total - RenderRegistry.Of(probe).Renderers.Count);

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(w, h, "Breachline render bench");
        if (!Raylib.IsWindowReady()) { Console.Error.WriteLine("no window (run under xvfb-run)"); return 1; }
        Raylib.SetTargetFPS(0);
        var log = new Log { WriteToStderr = true };
        var engine = new Engine(1, log);
        var renderer = engine.AddModule(new RaylibRenderer { settings = RenderSettings.High with { shadowMapSize = Arg(args, "--shadow-map", 2048, allowZero: true) } });
        engine.Scenes.AddSource(DemoScene.Source(extra));
        engine.Scenes.LoadSceneAsync(DemoScene.Name, LoadSceneMode.Single);
        var first = Frame(engine);
        // Counted from process start, so the probe build, window creation and engine set-up are
        // included.
        var firstFrameMs = (DateTime.UtcNow - processStart).TotalMilliseconds;
        // These frames stay out of the samples; they give the asynchronous load time to finish
        // before the registry and camera are read.
        for (var i = 0; i < 60; i++) Frame(engine);

        var registry = RenderRegistry.Of(engine);
        var bare = new BareRaylib(registry, Camera.Main(engine)!);
        var ours = new List<double>(frames);
        var theirs = new List<double>(frames);
        long allocated = 0;
        // Rounds up to whole blocks: 1000 gives 10 passes, 1050 gives 11 and so 1100 samples per
        // side.
        for (var done = 0; done < frames; done += Block)
        {
            // The counter is per thread and read around our block alone, so the bare side and
            // other threads stay out of the B/frame figure.
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < Block; i++) ours.Add(Frame(engine));
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            for (var i = 0; i < Block; i++) theirs.Add(bare.Frame());
        }
        var drawCalls = renderer.DrawCalls;
        var visible = renderer.VisibleRenderers;
        var count = registry.Renderers.Count;
        // GPU resources need the window's context, so both sides are released before CloseWindow.
        bare.Dispose();
        engine.Shutdown();
        Raylib.CloseWindow();

        var (om, op) = Stats(ours);
        var (tm, tp) = Stats(theirs);
        Console.WriteLine($"renderers {count} (visible {visible}), window {w}x{h}, {ours.Count} frames each, first frame at {firstFrameMs:F0} ms after process start (that frame {first:F1} ms)");
        Console.WriteLine($"ours  (lit, shadow map {renderer.settings.shadowMapSize}, fog, instanced; {drawCalls} calls): median {om:F2} ms  p95 {op:F2} ms  allocated {(double)allocated / ours.Count:F1} B/frame");
        Console.WriteLine($"bare  (default material, DrawMesh each)     : median {tm:F2} ms  p95 {tp:F2} ms");
        Console.WriteLine($"ratio ours/bare: median {om / tm:F2}  p95 {op / tp:F2}");
        return 0;
    }

    /// <summary>
    /// The time covers the step and EndDrawing's buffer swap. The fixed 1/60 s step keeps simulated
    /// time independent of how long frames really take.
    /// </summary>
    internal static double Frame(Engine engine)
    {
        var t = Stopwatch.GetTimestamp();
        Raylib.BeginDrawing();
        engine.Step(1f / 60f);
        Raylib.EndDrawing();
        return Stopwatch.GetElapsedTime(t).TotalMilliseconds;
    }

    /// <summary>
    /// Sorts a copy, leaving the caller's order alone. Ten samples give index 4, the lower median,
    /// and index 9 for p95; an empty list throws.
    /// </summary>
    internal static (double median, double p95) Stats(List<double> samples)
    {
        var a = samples.ToArray();
        Array.Sort(a);
        return (a[(a.Length - 1) / 2], a[Math.Min(a.Length - 1, (int)Math.Ceiling(a.Length * 0.95) - 1)]);
    }

    private static int Arg(string[] args, string name, int fallback, bool allowZero = false)
    {
        // Zero is accepted only with allowZero, which lets --shadow-map 0 through while --frames 0
        // falls back to 1000.
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var v) && (v > 0 || (allowZero && v == 0)) ? v : fallback;
    }

    /// <summary>What a program using raylib directly would draw for the same renderers.</summary>
    private sealed class BareRaylib : IDisposable
    {
        private readonly GpuCache _cache = new();
        private readonly Raylib_cs.Mesh[] _meshes;
        private readonly Matrix4x4[] _transforms;
        private readonly Color[] _colors;
        private readonly Raylib_cs.Material _material = Raylib.LoadMaterialDefault();
        private readonly Camera3D _camera;

        public BareRaylib(RenderRegistry registry, Camera camera)
        {
            var n = registry.Renderers.Count;
            _meshes = new Raylib_cs.Mesh[n];
            _transforms = new Matrix4x4[n];
            _colors = new Color[n];
            for (var i = 0; i < n; i++)
            {
                var r = registry.Renderers[i];
                _cache.TryGetMesh(r.mesh!, out _meshes[i]);
                // System.Numerics keeps translation in the fourth row and raylib reads it from the
                // fourth column, hence the transpose.
                _transforms[i] = Matrix4x4.Transpose(r.RenderMatrix);
                // A renderer without a material draws white. Alpha is fixed at 255, and channels
                // are expected in 0 to 1: 0.5 truncates to 127.
                var c = r.sharedMaterial?.color ?? Vector4.One;
                _colors[i] = new Color((byte)(c.X * 255), (byte)(c.Y * 255), (byte)(c.Z * 255), (byte)255);
            }
            var t = camera.Transform;
            _camera = new Camera3D(t.Position, t.Position + t.Forward, Vector3.UnitY, camera.fieldOfView, CameraProjection.Perspective);
        }

        public double Frame()
        {
            var t = Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.SkyBlue);
            Raylib.BeginMode3D(_camera);
            for (var i = 0; i < _meshes.Length; i++)
            {
                // One material serves all the meshes through a native pointer, so its colour has
                // to be set before each DrawMesh call.
                unsafe { _material.Maps[(int)MaterialMapIndex.Albedo].Color = _colors[i]; }
                Raylib.DrawMesh(_meshes[i], _material, _transforms[i]);
            }
            Raylib.EndMode3D();
            Raylib.EndDrawing();
            return Stopwatch.GetElapsedTime(t).TotalMilliseconds;
        }

        public void Dispose() => _cache.Clear();
    }
}
