/*
 * Measures what a stretch of a scripted game run costs to step and draw, against a minimal draw of
 * the same view. Run makes a temporary data folder, PlayTwoLevels advances the saved game in it
 * without a window, and Measure opens a window on that folder and steps undrawn to the first
 * measured frame. From there each frame is stepped and drawn by the game, drawn by BareDraw, then
 * redrawn once per chosen lever without stepping. Levers change the one renderer the game also
 * uses, so its settings must be put back before the next draw. BareDraw's GL objects live only
 * while the window is open.
 */
using System.Diagnostics;
using System.Numerics;
using Breachline.Desktop.Hosting;
using Breachline.Desktop.Rendering;
using Breachline.Platform.Cameras;
using Breachline.Platform.Hosting;
using Breachline.Platform.Rendering;
using Raylib_cs;

namespace Breachline.Bench.Rendering;

/// <summary>
/// The game's busiest fight beside a bare draw of the same scene, in one window and one run. A
/// data folder is first brought to town level 3 by two headless autoplayed levels; then the
/// window plays the documented run (<c>--play --autoplay --fixed-step --seed 1</c>), skipping the
/// drawing of the frames before the measured range. After each measured game frame the bare draw
/// draws what that frame's camera sees: every visible renderer's mesh at its transform, one
/// DrawMesh call each, lit by one directional Lambert light with fog, no shadow pass, no UI.
/// Needs a display: run under xvfb-run.
/// With <c>--levers</c>, each measured frame is also drawn again (not stepped) with one lever at a
/// time taken back or pushed further, so what each is worth shows beside the rest in the same run.
/// Usage: <c>fight [--from 4400] [--to 5100] [--window 1280x720] [--quality high] [--levers [name,name]]</c>.
/// </summary>
public static class FightComparison
{
    /// <summary>
    /// Returns 0 when the report was printed, 2 when the game's options did not parse, and 1 when
    /// the two levels, the window or the measured frames could not be had.
    /// </summary>
    public static int Run(string[] args)
    {
        var from = Arg(args, "--from", 4400);
        // Keeps at least one frame in the range: --from 6000 without --to gives 6000 to 6001,
        // because the default end of 5100 lies before the start.
        var to = Math.Max(from + 1, Arg(args, "--to", 5100));
        var (w, h) = Size(args);
        var quality = Text(args, "--quality");
        // A new folder for each run, so no earlier progress changes which level the fight takes
        // place in.
        var data = Path.Combine(Path.GetTempPath(), "breachline-fight-" + Guid.NewGuid().ToString("N"));
        try
        {
            if (!PlayTwoLevels(data)) return 1;
            return Measure(data, from, to, w, h, quality, ChosenLevers(args));
        }
        finally
        {
            // Runs on failures and exceptions too. The check is there because a run can fail
            // before the folder exists, and deleting a missing folder throws.
            if (Directory.Exists(data)) Directory.Delete(data, true);
        }
    }

    /// <summary>
    /// Plays with a fixed seed and leaves its progress in the data folder for Measure to pick up.
    /// The session is closed before the result is judged, so it is finished with the folder before
    /// the window's session opens it.
    /// </summary>
    private static bool PlayTwoLevels(string data)
    {
        var options = new HostOptions { Headless = true, Autoplay = true, Levels = 2, Seed = 1, DataDir = data };
        var session = new GameSession(options);
        if (!session.StartGame(null, null, Console.Error)) return false;
        var code = HeadlessHost.Run(options, session, Console.Error);
        session.Close();
        // Tested before the exit code so that a bot that fell short is reported by name. A run
        // that completed both levels but ended with a non-zero code still fails.
        if (session.Counters.Get("levelsCompleted") < 2)
        {
            Console.Error.WriteLine("the bot did not finish two levels; the fight would not be town level 3");
            return false;
        }
        return code == 0;
    }

    /// <summary>A way of drawing the same frame: its name and how it sets the renderer up (and back).</summary>
    private sealed record Lever(string name, Action<RaylibRenderer, RenderSettings> apply);

    /// <summary>
    /// Each entry first assigns complete settings, then changes one thing; the with expressions
    /// work on a copy, so the chosen settings stay intact. "as set" changes nothing and is the
    /// reference for the other redraws, since a redraw leaves out the stepping that the game's own
    /// time includes. Names are also what --levers matches against. An entry that sets a renderer
    /// switch relies on Measure to set it back, so a new switch needs a line there as well.
    /// </summary>
    private static readonly Lever[] Levers =
    [
        new("as set", static (r, s) => r.settings = s),
        new("opaque in found order", static (r, s) => { r.settings = s; r.sortOpaque = false; }),
        new("shadow map kept, not drawn", static (r, s) => { r.settings = s; r.redrawShadowMap = false; }),
        new("shadow map drawn, unread", static (r, s) => { r.settings = s; r.shadowLookups = false; }),
        new("driver's own depth format", static (r, s) => { r.settings = s; r.sixteenBitShadows = false; }),
        new("every caster in the square", static (r, s) => { r.settings = s; r.cullCasters = false; }),
        new("shadow texels tested in the shader", static (r, s) => { r.settings = s; r.compareShadows = false; }),
        new("one vertex buffer for quads", static (r, s) => { r.settings = s; r.vertexRing = false; }),
        new("opaque handed over at once", static (r, s) => { r.settings = s; r.flushEvery = 0; }),
        new("hand-over every 16 batches", static (r, s) => { r.settings = s; r.flushEvery = 16; }),
        new("hand-over every 32 batches", static (r, s) => { r.settings = s; r.flushEvery = 32; }),
        new("shadow map 2048", static (r, s) => r.settings = s with { shadowMapSize = 2048 }),
        new("shadow map 1536", static (r, s) => r.settings = s with { shadowMapSize = 1536 }),
        new("shadow map 768", static (r, s) => r.settings = s with { shadowMapSize = 768 }),
        new("one-tap shadow edges", static (r, s) => r.settings = s with { shadowTaps = 1 }),
        new("no sun shadows", static (r, s) => r.settings = s with { shadowMapSize = 0 }),
        new("one mip level", static (r, s) => r.settings = s with { trilinear = false }),
        new("no specular", static (r, s) => r.settings = s with { specular = false }),
        new("no point lights", static (r, s) => r.settings = s with { pointLights = 0 }),
        new("two point lights", static (r, s) => r.settings = s with { pointLights = 2 }),
        new("shadows to 45 m", static (r, s) => r.settings = s with { shadowDistance = 45f }),
        new("world at 0.75 scale", static (r, s) => r.settings = s with { renderScale = 0.75f }),
        new("world at 0.5 scale", static (r, s) => r.settings = s with { renderScale = 0.5f }),
        new("medium", static (r, _) => r.settings = RenderSettings.Medium),
        new("low", static (r, _) => r.settings = RenderSettings.Low),
    ];

    private static int Measure(string data, int from, int to, int w, int h, string? quality, Lever[] levers)
    {
        // Goes through the game's own command-line parser, so the measured run is configured just
        // as the documented one is. The fixed step and seed are what make a frame number refer to
        // the same moment of the fight in each run.
        var args = new List<string> { "--play", "--autoplay", "--fixed-step", "--seed", "1", "--frames", to.ToString(), "--data-dir", data, "--window", $"{w}x{h}" };
        if (quality != null) args.AddRange(["--quality", quality]);
        if (Breachline.Desktop.Hosting.CommandLine.Parse([.. args], Console.Out, Console.Error, out var options) != 0 || options == null) return 2;
        var session = new GameSession(options);
        if (WindowHost.Open(options, session, Console.Error, 0, out _, out _) != 0) return 1;
        var engine = session.Engine;
        var renderer = engine.GetModule<RaylibRenderer>()!;
        // The frames before the range are still stepped, because the fight has to be reached by
        // playing it; only their drawing is left out.
        renderer.drawing = false;
        var frame = 0;
        for (; frame < from && !session.QuitRequested; frame++) engine.Step(options.FrameDelta);
        renderer.drawing = true;

        var bare = new BareDraw();
        var chosen = renderer.settings;
        // Read from the renderer because its value is not assumed here, while the true or false
        // switches are simply set back to true after a lever.
        var flushEvery = renderer.flushEvery;
        var leverMs = new List<double>[levers.Length];
        // Given their full capacity now, so that the sample lists do not grow while frames are
        // being measured.
        for (var i = 0; i < leverMs.Length; i++) leverMs[i] = new List<double>(to - from);
        var ours = new List<double>(to - from);
        var theirs = new List<double>(to - from);
        // Processor time of the whole process (the GL driver's threads included) moves far less with
        // the machine's load than the wall time does: it tells the levers apart on a busy machine.
        var self = Process.GetCurrentProcess();
        double oursCpu = 0, theirsCpu = 0;
        var leverCpu = new double[levers.Length];
        int visibleMax = 0, callsMax = 0, bareMax = 0, renderers = 0;
        var timings = new FrameTimings();
        long frameBytes = 0;
        // The first drawn frames upload and batch what the skipped ones would have: allocation counts after them.
        const int Settling = 10;
        // The default range of 700 frames leaves 690 counted. A range of ten frames or fewer would
        // give zero or less, so the divisor is held at 1.
        var countedFrames = Math.Max(1, to - from - Settling);
        long casters = 0;
        float boxMin = float.MaxValue, boxMax = 0;
        for (; frame < to && !session.QuitRequested; frame++)
        {
            var c0 = self.TotalProcessorTime;
            var counted = frame >= from + Settling;
            // Stage timings are attached only for counted frames and taken off right after the
            // step, so the bare draw and the redraws cannot add to them.
            engine.Timings = counted ? timings : null;
            var b0 = GC.GetAllocatedBytesForCurrentThread();
            var t = Stopwatch.GetTimestamp();
            // The step draws between these two calls. EndDrawing swaps the buffers, so the
            // measured time includes handing the frame over, as it does for the bare draw and the
            // redraws.
            Raylib.BeginDrawing();
            engine.Step(options.FrameDelta);
            Raylib.EndDrawing();
            if (counted) frameBytes += GC.GetAllocatedBytesForCurrentThread() - b0;
            engine.Timings = null;

            ours.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            // One reading ends the game's share of processor time and starts the bare draw's, as
            // c2 then ends the latter.
            var c1 = self.TotalProcessorTime;
            oursCpu += (c1 - c0).TotalMilliseconds;
            visibleMax = Math.Max(visibleMax, renderer.VisibleRenderers);
            callsMax = Math.Max(callsMax, renderer.DrawCalls);
            // Casters are summed for a mean per frame, while the other counts keep their peak over
            // the range.
            casters += renderer.ShadowCasters;
            boxMin = Math.Min(boxMin, renderer.ShadowBoxHalf);
            boxMax = Math.Max(boxMax, renderer.ShadowBoxHalf);
            var drawn = bare.Frame(engine, out var ms);
            var c2 = self.TotalProcessorTime;
            theirsCpu += (c2 - c1).TotalMilliseconds;
            // Without a camera the result is −1 and nothing was timed, so no sample is added. The
            // peak below starts at 0 and is not affected.
            if (drawn >= 0) theirs.Add(ms);
            bareMax = Math.Max(bareMax, drawn);
            renderers = Math.Max(renderers, RenderRegistry.Of(engine).Renderers.Count);
            for (var i = 0; i < leverMs.Length; i++)
            {
                // Applied before the clocks are read, so the assignments themselves are not timed.
                // Redraw does not step the engine, so the fight runs the same with levers or
                // without.
                levers[i].apply(renderer, chosen);
                var lc = self.TotalProcessorTime;
                var lt = Stopwatch.GetTimestamp();
                Raylib.BeginDrawing();
                renderer.Redraw();
                Raylib.EndDrawing();
                leverMs[i].Add(Stopwatch.GetElapsedTime(lt).TotalMilliseconds);
                leverCpu[i] += (self.TotalProcessorTime - lc).TotalMilliseconds;
                // Everything a lever may have touched is put back before the next one. Otherwise
                // its effect would add to the following levers and to the game's own next frame.
                renderer.settings = chosen;
                renderer.sortOpaque = true;
                renderer.redrawShadowMap = true;
                renderer.shadowLookups = true;
                renderer.sixteenBitShadows = true;
                renderer.cullCasters = true;
                renderer.compareShadows = true;
                renderer.flushEvery = flushEvery;
                renderer.vertexRing = true;
            }
        }
        // Read while the session is still open; the report prints it so that a reader can check
        // which level was measured.
        var level = session.Counters.Get("levelsStarted");
        // Has to come before the window closes, since the shader and meshes are freed through its
        // GL context.
        bare.Dispose();
        WindowHost.Close(session);
        session.Close();
        // Stats cannot take an empty list. This happens when the game quits before the first
        // measured frame or when no measured frame had a camera. The lever lists gain a sample
        // with each game frame, so they need no check of their own.
        if (ours.Count == 0 || theirs.Count == 0)
        {
            Console.Error.WriteLine("the run ended before the measured frames");
            return 1;
        }

        var (om, op) = Stats(ours);
        var (tm, tp) = Stats(theirs);
        Console.WriteLine($"cores {Environment.ProcessorCount}, window {w}x{h}, quality {quality ?? "default"}, frames {from}-{to} ({ours.Count} measured), level started {level}, renderers up to {renderers} (visible up to {visibleMax}, bare draws up to {bareMax}), draw calls up to {callsMax}, shadow casters {casters / Math.Max(1, ours.Count)} a frame, shadow box half side {boxMin:F0}-{boxMax:F0} m");
        Console.WriteLine($"game  : median {om:F2} ms  p95 {op:F2} ms  processor {oursCpu / ours.Count:F1} ms/frame");
        Console.WriteLine($"bare  : median {tm:F2} ms  p95 {tp:F2} ms  processor {theirsCpu / ours.Count:F1} ms/frame");
        // Both figures come from the same frames in the same window, so the ratio depends less on
        // the machine than the milliseconds do.
        Console.WriteLine($"ratio game/bare: median {om / tm:F2}  p95 {op / tp:F2}");
        // Settling is 10, so the text reads from the 11th frame. The second figure is the part of
        // the first that was allocated in the draw phase.
        Console.WriteLine($"allocated on the engine thread from the {Settling + 1}th frame: {(double)frameBytes / countedFrames:F1} B/frame, {(double)timings.AllocatedBytes(FramePhase.Draw) / countedFrames:F1} of them drawing");
        Console.Write("engine stages, ms/frame:");
        foreach (var phase in Enum.GetValues<FramePhase>())
            Console.Write($" {phase} {timings.Milliseconds(phase) / countedFrames:F2}");
        Console.WriteLine();
        for (var i = 0; i < leverMs.Length; i++)
        {
            var (lm, lp) = Stats(leverMs[i]);
            Console.WriteLine($"redraw {levers[i].name,-26}: median {lm:F2} ms  p95 {lp:F2} ms  ratio to bare: median {lm / tm:F2}  processor {leverCpu[i] / leverMs[i].Count:F1} ms/frame");
        }
        return 0;
    }

    // "--levers" alone redraws with every lever; "--levers a,b" only with those whose names contain a or b.
    private static Lever[] ChosenLevers(string[] args)
    {
        var i = Array.IndexOf(args, "--levers");
        if (i < 0) return [];
        // An option straight after --levers means no names were given, so "--levers --quality
        // high" runs the whole table.
        if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal)) return Levers;
        var names = args[i + 1].Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // "as set" is kept whatever was asked for, so there is always a plain redraw to compare
        // with. "--levers specular,point" gives four: "as set", "no specular", "no point lights"
        // and "two point lights", in table order. Names that match nothing leave "as set" alone.
        return [.. Levers.Where(l => l.name == "as set" || names.Any(n => l.name.Contains(n, StringComparison.OrdinalIgnoreCase)))];
    }

    private static (double median, double p95) Stats(List<double> samples)
    {
        var a = samples.ToArray();
        Array.Sort(a);
        // Picks real samples and does not interpolate: of 10 sorted samples the median is index 4,
        // the lower middle one, and the 95th percentile is index 9, from ceil(9.5) − 1. The list
        // must not be empty.
        return (a[(a.Length - 1) / 2], a[Math.Min(a.Length - 1, (int)Math.Ceiling(a.Length * 0.95) - 1)]);
    }

    /// <summary>
    /// A missing, unreadable or negative number gives the fallback, without a message.
    /// </summary>
    private static int Arg(string[] args, string name, int fallback) =>
        Text(args, name) is { } t && int.TryParse(t, out var v) && v >= 0 ? v : fallback;

    private static string? Text(string[] args, string name)
    {
        // The first occurrence counts. A name that is absent or stands last, with no value after
        // it, gives null.
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    private static (int w, int h) Size(string[] args)
    {
        var parts = (Text(args, "--window") ?? "1280x720").Split('x');
        // Both halves must parse or the whole size falls back: "1920" has one part, so it gives
        // 1280 × 720.
        return parts.Length == 2 && int.TryParse(parts[0], out var w) && int.TryParse(parts[1], out var h) ? (w, h) : (1280, 720);
    }

    /// <summary>What a plain program would draw for the same view: no shadows, one light, fog, one call per renderer.</summary>
    private sealed unsafe class BareDraw
    {
        /// <summary>
        /// The attribute and matrix names are the ones raylib looks up by itself when it loads a
        /// shader, as is colDiffuse in the fragment shader. Under other names DrawMesh would not
        /// fill them.
        /// </summary>
        private const string Vertex = """
            #version 330
            in vec3 vertexPosition;
            in vec3 vertexNormal;
            uniform mat4 mvp;
            uniform mat4 matModel;
            uniform mat4 matNormal;
            out vec3 fragPos;
            out vec3 fragNormal;
            void main()
            {
                fragPos = (matModel * vec4(vertexPosition, 1.0)).xyz;
                fragNormal = mat3(matNormal) * vertexNormal;
                gl_Position = mvp * vec4(vertexPosition, 1.0);
            }
            """;

        /// <summary>
        /// lightDir points the way the light travels, so it is negated for the Lambert term. Fog
        /// grows linearly between the two distances: with a range of 20 to 120, a point 70 m away
        /// is half fog. A range whose end is not beyond its start turns fog off and avoids the
        /// division by zero.
        /// </summary>
        private const string Fragment = """
            #version 330
            in vec3 fragPos;
            in vec3 fragNormal;
            uniform vec4 colDiffuse;
            uniform vec3 lightDir;
            uniform vec3 lightColor;
            uniform vec3 ambient;
            uniform vec3 viewPos;
            uniform vec3 fogColor;
            uniform vec2 fogRange;
            out vec4 finalColor;
            void main()
            {
                vec3 n = normalize(fragNormal);
                vec3 color = colDiffuse.rgb * (ambient + lightColor * max(dot(n, -lightDir), 0.0));
                float fog = fogRange.y > fogRange.x ? clamp((length(viewPos - fragPos) - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0) : 0.0;
                finalColor = vec4(mix(color, fogColor, fog), 1.0);
            }
            """;

        /// <summary>
        /// Separate from whatever the game's renderer holds, so Dispose can clear it without
        /// touching the game's meshes.
        /// </summary>
        private readonly GpuCache _cache = new();
        private readonly Shader _shader;
        private readonly Raylib_cs.Material _material;
        private readonly int _lightDir, _lightColor, _ambient, _viewPos, _fogColor, _fogRange;

        /// <summary>
        /// Needs the window open, because compiling a shader needs a GL context. Uniform locations
        /// are looked up once here rather than by name in every frame.
        /// </summary>
        public BareDraw()
        {
            _shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
            _material = Raylib.LoadMaterialDefault();
            _material.Shader = _shader;
            _lightDir = Raylib.GetShaderLocation(_shader, "lightDir");
            _lightColor = Raylib.GetShaderLocation(_shader, "lightColor");
            _ambient = Raylib.GetShaderLocation(_shader, "ambient");
            _viewPos = Raylib.GetShaderLocation(_shader, "viewPos");
            _fogColor = Raylib.GetShaderLocation(_shader, "fogColor");
            _fogRange = Raylib.GetShaderLocation(_shader, "fogRange");
        }

        /// <summary>Draws the current view; the number of renderers drawn (−1 with no camera) and the frame's time.</summary>
        public int Frame(Engine engine, out double ms)
        {
            ms = 0;
            var camera = Camera.Main(engine);
            if (camera == null) return -1;
            var t = Stopwatch.GetTimestamp();
            var settings = engine.Scenes.ActiveScene.Settings;
            var registry = RenderRegistry.Of(engine);
            // The first directional light found is the sun. With none, its colour is black and
            // only the ambient light remains.
            Light? sun = null;
            foreach (var l in registry.Lights)
                if (l.type == LightType.Directional) { sun = l; break; }
            // Held at 1 or more so that a window reporting no size cannot make the aspect ratio
            // divide by zero.
            var width = Math.Max(1, Raylib.GetRenderWidth());
            var height = Math.Max(1, Raylib.GetRenderHeight());
            var aspect = (float)width / height;

            Raylib.BeginDrawing();
            var fog = settings.fogColor;
            // Cleared to the fog colour so that distant meshes fade into the background.
            Raylib.ClearBackground(new Color((byte)(fog.X * 255), (byte)(fog.Y * 255), (byte)(fog.Z * 255), (byte)255));
            // rlgl draws its pending batch with the matrices current at that moment, so whatever
            // is queued has to go out before they change.
            Rlgl.DrawRenderBatchActive();
            Rlgl.MatrixMode(MatrixMode.Projection);
            Rlgl.PushMatrix();
            Rlgl.SetMatrixProjection(RaylibRenderer.Projection(camera, aspect));
            Rlgl.MatrixMode(MatrixMode.ModelView);
            Rlgl.LoadIdentity();
            Rlgl.SetMatrixModelView(RaylibRenderer.GlView(camera.ViewMatrix));
            Rlgl.EnableDepthTest();
            // In rlgl 0 culls front faces and 1 culls back faces, so the triangles GL counts as
            // back-facing are the ones drawn. It is set back to 1 after the meshes.
            Rlgl.SetCullFace(0);

            // Normalising a zero vector gives NaN, which would spoil the lighting of the whole
            // picture; straight down is used instead.
            var dir = sun != null && sun.Direction.LengthSquared() > 0 ? Vector3.Normalize(sun.Direction) : -Vector3.UnitY;
            var sunColor = sun != null ? new Vector3(sun.color.X, sun.color.Y, sun.color.Z) * sun.intensity : Vector3.Zero;
            Raylib.SetShaderValue(_shader, _lightDir, dir, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(_shader, _lightColor, sunColor, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(_shader, _ambient, new Vector3(settings.ambientColor.X, settings.ambientColor.Y, settings.ambientColor.Z), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(_shader, _viewPos, camera.Transform.Position, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(_shader, _fogColor, new Vector3(fog.X, fog.Y, fog.Z), ShaderUniformDataType.Vec3);
            // The end is kept at least 0.01 beyond the start, so enabled fog never reaches the
            // shader as a range it treats as off. Disabled fog is sent as (0, 0), which is just
            // such a range.
            var range = settings.fogEnabled ? new Vector2(settings.fogStart, Math.Max(settings.fogStart + 0.01f, settings.fogEnd)) : Vector2.Zero;
            Raylib.SetShaderValue(_shader, _fogRange, range, ShaderUniformDataType.Vec2);

            var volume = new ViewVolume(camera, aspect);
            var drawn = 0;
            foreach (var r in registry.Renderers)
            {
                var mesh = r.mesh;
                if (mesh == null || mesh.vertexCount == 0) continue;
                var world = r.RenderMatrix;
                var (center, radius) = ViewVolume.Sphere(mesh, world);
                // The visibility test comes first, so a mesh out of view is never asked of the
                // cache. A mesh the cache cannot supply is skipped and not counted.
                if (!volume.Sees(center, radius, out _) || !_cache.TryGetMesh(mesh, out var gpu)) continue;
                var c = r.sharedMaterial?.color ?? Vector4.One;
                // DrawMesh passes the albedo colour on as colDiffuse, so one material serves all
                // renderers by being recoloured before each call. A renderer without a material is
                // drawn white.
                _material.Maps[(int)MaterialMapIndex.Albedo].Color = new Color((byte)(c.X * 255), (byte)(c.Y * 255), (byte)(c.Z * 255), (byte)255);
                // System.Numerics keeps translation in the last row and raylib expects it in the
                // last column, hence the transpose.
                Raylib.DrawMesh(gpu, _material, Matrix4x4.Transpose(world));
                drawn++;
            }

            Rlgl.DrawRenderBatchActive();
            // From here the state changed above is undone, projection matrix, culling and depth
            // test alike, so the next draw in this window does not inherit it.
            Rlgl.SetCullFace(1);
            Rlgl.MatrixMode(MatrixMode.Projection);
            Rlgl.PopMatrix();
            Rlgl.MatrixMode(MatrixMode.ModelView);
            Rlgl.LoadIdentity();
            Rlgl.DisableDepthTest();
            Raylib.EndDrawing();
            ms = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
            return drawn;
        }

        /// <summary>Frees the GL objects; the window must still be open.</summary>
        public void Dispose()
        {
            _cache.Clear();
            Raylib.UnloadShader(_shader);
        }
    }
}
