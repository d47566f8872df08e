using System.Diagnostics;
using Breachline.Desktop.Audio;
using Breachline.Desktop.Demo;
using Breachline.Desktop.Input;
using Breachline.Desktop.Rendering;
using Breachline.Desktop.UI;
using Breachline.Platform.Hosting;
using Breachline.Platform.Input;
using Raylib_cs;

namespace Breachline.Desktop.Hosting;

/// <summary>
/// Runs the game in a native window: measures each frame's real delta, feeds input, steps the
/// engine (whose renderer module draws), presents, and paces to the engine's target frame rate.
/// Losing focus or minimising pauses the application; closing the window ends the run through the
/// session's normal shutdown.
/// </summary>
public static class WindowHost
{
    /// <summary>Deltas above this (a debugger stop, a dragged window) are cut so physics does not leap.</summary>
    private const double MaxDelta = 0.25;
    private const int FrameRing = 1 << 16;
    private const int WarmUpFrames = 5;
    /// <summary>How often an unfocused window, or a paused game nobody is touching, is redrawn.</summary>
    public const int IdleFrameRate = 10;
    /// <summary>How long after the last input a paused game still redraws at full rate (menus stay lively while used).</summary>
    private const double IdleAfterSeconds = 0.5;

    public static int Run(HostOptions options, GameSession session, TextWriter stderr, int extraDemoRenderers = 0)
    {
        var opened = Open(options, session, stderr, extraDemoRenderers, out var display, out var firstFrameMs);
        if (opened != 0) return opened;
        var engine = session.Engine;
        var renderer = engine.GetModule<RaylibRenderer>()!;
        var quality = new QualityChoice(options, display);

        var frameMs = new double[FrameRing];
        var frames = 0;
        var playFrames = 0;
        var lastInput = Stopwatch.GetTimestamp();
        var limit = options.Frames;
        double? firstGameFrameMs = null;
        var meter = new PlayFrameMeter();
        var wall = Stopwatch.StartNew();
        var last = Stopwatch.GetTimestamp();
        var result = 0;
        while (!session.QuitRequested && !Raylib.WindowShouldClose())
        {
            HandleFullscreenKeys(engine.Screen, display);
            var paused = !Raylib.IsWindowFocused() || Raylib.IsWindowMinimized();
            engine.SetApplicationPaused(paused);
            UpdateScreen(engine.Screen, paused);

            var start = Stopwatch.GetTimestamp();
            var delta = Math.Min(MaxDelta, Stopwatch.GetElapsedTime(last, start).TotalSeconds);
            last = start;
            // Frames that build a scene measure the load, not the drawing of play: they are left out of the figures.
            var loading = PlayFrameMeter.Loading(session);
            meter.BeforeFrame(PlayFrameMeter.LevelPlaying(session), loading, engine.Time.unscaledTime);
            renderer.settings = quality.Current;
            Raylib.BeginDrawing();
            // A paused game keeps repainting its window but its clocks stand still.
            engine.Step(paused ? 0f : options.FixedStep ? options.FrameDelta : (float)delta);
            Raylib.EndDrawing();
            var done = Stopwatch.GetTimestamp();
            var ms = Stopwatch.GetElapsedTime(start, done).TotalMilliseconds;
            if (!loading && !PlayFrameMeter.Loading(session))
            {
                frameMs[playFrames % FrameRing] = ms;
                playFrames++;
                quality.Played(ms);
            }
            frames++;
            firstGameFrameMs ??= SinceProcessStart();

            if (limit.HasValue && frames >= limit.Value)
            {
                if (options.Screenshot != null && !SaveScreenshot(options.Screenshot, session.Log)) result = 1;
                break;
            }
            if (HadInput(engine.Input)) lastInput = done;
            var idle = !options.FixedStep && (paused || (engine.Time.timeScale == 0f && Stopwatch.GetElapsedTime(lastInput, done).TotalSeconds > IdleAfterSeconds));
            Pace(idle ? IdleFrameRate : engine.Time.targetFrameRate, start);
        }

        var simulated = engine.Time.unscaledTime;
        meter.Finish(PlayFrameMeter.LevelPlaying(session), PlayFrameMeter.Loading(session));
        Close(session);
        if (LastSaveReport.Failed(session, stderr)) result = 1;
        wall.Stop();
        var (median, p95) = Percentiles(frameMs, playFrames);
        session.Stats = new RunStats
        {
            frames = frames,
            simulatedSeconds = simulated,
            wallSeconds = wall.Elapsed.TotalSeconds,
            exceptions = engine.ExceptionCount,
            frameMsMedian = median,
            frameMsP95 = p95,
            frameTimeFrames = median.HasValue ? PercentileCount(playFrames) : 0,
            firstFrameMs = firstFrameMs,
            firstGameFrameMs = firstGameFrameMs,
        };
        meter.WriteTo(session.Stats);
        return result;
    }

    /// <summary>
    /// Opens the window and starts the game in it the way a player's run does (renderer, UI,
    /// input, the fullscreen choice). 0 when the game is running; otherwise the run's exit code,
    /// with everything already closed again.
    /// </summary>
    internal static int Open(HostOptions options, GameSession session, TextWriter stderr, int extraDemoRenderers, out Breachline.Game.ui.DisplaySettings display,
        out double firstFrameMs)
    {
        display = null!;
        firstFrameMs = 0;
        var engine = session.Engine;
        // The content is read while the window opens; StartGame below waits for it.
        session.BeginContentLoad();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow;
        if (engine.Time.vSyncCount > 0) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(options.WindowWidth, options.WindowHeight, "Breachline");
        if (!Raylib.IsWindowReady())
        {
            session.Log.Error("No window could be opened (is a display available?). Run with --headless to play without one.");
            session.Shutdown();
            return 1;
        }
        // Escape belongs to the game's menus, not to raylib's quit shortcut.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(0);
        // The loading cover's colour at once, before content and shaders load: the player sees the
        // game's window straight away instead of whatever the screen held.
        Raylib.BeginDrawing();
        Raylib.ClearBackground(LoadingCover);
        Raylib.EndDrawing();
        firstFrameMs = SinceProcessStart();

        // The fullscreen choice lives in its own file beside the progress record; the settings page writes it.
        display = new Breachline.Game.ui.DisplaySettings(options.DataDir, session.Log);
        engine.AddService(display);
        if (display.Fullscreen) Raylib.ToggleBorderlessWindowed();
        engine.InputSource = new RaylibInput();
        // A player's window spreads loads by real time so no frame stalls; headless runs count slices,
        // and so does a fixed-step window, which must repeat a headless run frame for frame.
        if (!options.FixedStep) engine.Scenes.SlicesPerFrame = 0;
        UiDrawer.Initialize(engine);
        var renderer = new RaylibRenderer();
        engine.AddModule(renderer);
        // While the worker still reads the content, the driver builds the programs the first frame will want.
        renderer.WarmUp(() => !session.ContentReady);
        engine.Scenes.AddSource(DemoScene.Source(extraDemoRenderers));
        if (!session.StartGame(RaylibAudioDevice.Open(session.Log), options.Scene, stderr))
        {
            Close(session);
            return 1;
        }
        // The scene loads inside the first frame; what the demo runs on must be there before that frame starts.
        if (options.Scene == DemoScene.Name) DemoScene.AddModules(engine);
        if (session.Game!.FirstLoad.Error is { } error)
        {
            // Asking for a scene that does not exist is a typo on the command line: say so, as a headless run does, and stop.
            stderr.WriteLine($"--scene {options.Scene}: {error}");
            Close(session);
            return 1;
        }
        return 0;
    }

    /// <summary>The loading page's cover colour (content/templates/ui/LoadingPanel.json), shown before that page exists.</summary>
    private static readonly Color LoadingCover = new(0x0B, 0x0F, 0x14, 0xFF);

    private static double SinceProcessStart() => (DateTime.UtcNow - Process.GetCurrentProcess().StartTime.ToUniversalTime()).TotalMilliseconds;

    /// <summary>Ends the game the normal way, then closes the window.</summary>
    internal static void Close(GameSession session)
    {
        session.Shutdown();
        UiDrawer.Unload();
        Raylib.CloseWindow();
    }

    /// <summary>How many of <paramref name="frames"/> recorded frame times <see cref="Percentiles"/> looks at.</summary>
    public static int PercentileCount(int frames, int ringLength = FrameRing) =>
        Math.Max(0, Math.Min(frames, ringLength) - (frames <= ringLength && frames > WarmUpFrames * 2 ? WarmUpFrames : 0));

    /// <summary>Median and 95th percentile of the recorded frame times, leaving out the first warm-up frames.</summary>
    public static (double? median, double? p95) Percentiles(double[] ring, int frames)
    {
        var first = frames > WarmUpFrames * 2 ? WarmUpFrames : 0;
        var count = PercentileCount(frames, ring.Length);
        if (count <= 0) return (null, null);
        var sorted = new double[count];
        if (frames <= ring.Length) Array.Copy(ring, first, sorted, 0, count);
        else Array.Copy(ring, sorted, count);
        Array.Sort(sorted);
        return (sorted[(count - 1) / 2], sorted[Math.Min(count - 1, (int)Math.Ceiling(count * 0.95) - 1)]);
    }

    // F11 and Alt+Enter switch at once and are remembered; a change made on the settings page is applied here.
    private static void HandleFullscreenKeys(Screen screen, Breachline.Game.ui.DisplaySettings display)
    {
        var alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        var current = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib.IsWindowFullscreen();
        if (Raylib.IsKeyPressed(KeyboardKey.F11) || (alt && Raylib.IsKeyPressed(KeyboardKey.Enter)))
        {
            Raylib.ToggleBorderlessWindowed();
            current = !current;
            display.Fullscreen = current;
        }
        else if (display.Fullscreen != current)
        {
            Raylib.ToggleBorderlessWindowed();
            current = !current;
        }
        screen.Fullscreen = current;
    }

    private static void UpdateScreen(Screen screen, bool paused)
    {
        screen.Width = Math.Max(1, Raylib.GetRenderWidth());
        screen.Height = Math.Max(1, Raylib.GetRenderHeight());
        var dpi = Raylib.GetWindowScaleDPI().X;
        screen.DpiScale = float.IsFinite(dpi) && dpi > 0 ? dpi : 1f;
        screen.Focused = !paused;
    }

    // Any key or button held, the wheel or the pointer moved this frame: someone is using the (paused) game.
    private static bool HadInput(InputState input)
    {
        if (input.MouseDelta != System.Numerics.Vector2.Zero || input.ScrollDelta != 0f || input.PointerCount > 0) return true;
        for (var k = Key.None + 1; k < Key.Count; k++)
            if (input.GetKey(k)) return true;
        for (var b = (Breachline.Platform.Input.GamepadButton)0; b < Breachline.Platform.Input.GamepadButton.Count; b++)
            if (input.GetButton(b)) return true;
        return false;
    }

    // raylib's own limiter is off so the frame time above is the work alone; the wait happens here.
    private static void Pace(int targetFrameRate, long frameStart)
    {
        if (targetFrameRate <= 0) return;
        var remaining = 1.0 / targetFrameRate - Stopwatch.GetElapsedTime(frameStart).TotalSeconds;
        if (remaining > 0) Raylib.WaitTime(remaining);
    }

    private static bool SaveScreenshot(string path, Log log)
    {
        var dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var image = Raylib.LoadImageFromScreen();
        var ok = Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
        if (!ok) log.Error($"Could not write the screenshot to {path}");
        return ok;
    }
}
