using System.Diagnostics;
using System.Numerics;
using Breachline.Platform.Input;
using Breachline.Platform.Objects;
using Breachline.Platform.Scenes;
using Breachline.Platform.Timing;

namespace Breachline.Platform.Hosting;

/// <summary>
/// One running game: clocks, scenes, objects, routines and the services (modules) that take part in
/// each frame. Several engines may live in one process (tests); the one a thread is working with is
/// <see cref="Current"/>, which <see cref="Step"/> and construction set.
/// </summary>
public sealed class Engine
{
    [ThreadStatic] private static Engine? _current;

    private readonly List<EngineModule> _moduleList = new();
    // Phases walk this array; adding a module mid-frame swaps in a new one, so a module may be added
    // from inside another module's hook (the first agent or camera of a level) without breaking the loop.
    private EngineModule[] _modules = [];
    private readonly Dictionary<Type, object> _services = new();
    private bool _shutDown;

    public Engine(int seed = 0, Log? log = null)
    {
        Log = log ?? new Log();
        Time = new Time();
        Random = new RandomStreams(seed);
        Tags = new TagRegistry();
        Lifecycle = new LifecycleRunner(this);
        Routines = new RoutineRunner(this);
        Scheduler = new Scheduler(this);
        Scenes = new SceneManager(this);
        Input = new InputState();
        Screen = new Screen();
        AddService(Screen);
        _current = this;
    }

    /// <summary>The engine this thread is working with.</summary>
    public static Engine Current => _current ?? throw new InvalidOperationException("No engine is current on this thread; create one or call MakeCurrent().");
    public static bool HasCurrent => _current != null;

    public Log Log { get; }
    public Time Time { get; }
    public RandomStreams Random { get; }
    public TagRegistry Tags { get; }
    public LifecycleRunner Lifecycle { get; }
    public RoutineRunner Routines { get; }
    public Scheduler Scheduler { get; }
    public SceneManager Scenes { get; }
    public InputState Input { get; }
    public Screen Screen { get; }
    public IInputSource? InputSource { get; set; }
    /// <summary>When set, each frame adds the time of its stages and modules here (benchmarks, the debug overlay).</summary>
    public FrameTimings? Timings { get; set; }

    /// <summary>Exceptions caught in callbacks, routines and delayed calls so far.</summary>
    public int ExceptionCount { get; internal set; }
    public bool IsApplicationPaused { get; private set; }
    public bool IsShutDown => _shutDown;
    public bool QuitRequested { get; private set; }

    /// <summary>Asks the host to end the run after this frame (through <see cref="Shutdown"/>).</summary>
    public void Quit() => QuitRequested = true;

    // ---- services ----
    public T AddModule<T>(T module) where T : EngineModule
    {
        module.Engine = this;
        var i = 0;
        while (i < _moduleList.Count && _moduleList[i].Order <= module.Order) i++;
        _moduleList.Insert(i, module);
        _modules = _moduleList.ToArray();
        AddService(module);
        using (MakeCurrent()) module.OnAttach();
        return module;
    }

    public T? GetModule<T>() where T : EngineModule => GetService<T>();

    public void AddService<T>(T service) where T : class => _services[typeof(T)] = service;
    public T? GetService<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;
    public T RequireService<T>() where T : class => GetService<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name} service is registered.");

    public CurrentScope MakeCurrent()
    {
        var previous = _current;
        _current = this;
        return new CurrentScope(previous);
    }

    public readonly struct CurrentScope(Engine? previous) : IDisposable
    {
        public void Dispose() => _current = previous;
    }

    // ---- objects ----
    public GameObject CreateObject(string name, Transform? parent = null) => new(this, name, parent, null);
    public GameObject CreateObject(string name, Scene scene) => new(this, name, null, scene);

    public GameObject Instantiate(ObjectTemplate template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        template.Instantiate(this, position, rotation, parent);

    public GameObject Instantiate(ObjectTemplate template, Transform? parent = null) => template.Instantiate(this, parent);

    /// <summary>Destroys at the end of this frame, or after <paramref name="delay"/> seconds of game time.
    /// NaN or negative delays count as 0.</summary>
    // Made with the type, not at the first delayed destroy (in play), as a call site's own lambda would be.
    private static readonly Action<object?> DestroyLater = static s => { var x = (EngineObject)s!; x.Engine.Lifecycle.QueueDestroy(x); };

    public void Destroy(EngineObject o, float delay = 0f)
    {
        if (o.IsDestroyed) return;
        if (float.IsFinite(delay) && delay > 0f)
            Scheduler.Post(delay, DestroyLater, o, false, o, "destroy");
        else
            Lifecycle.QueueDestroy(o);
    }

    public GameObject? FindWithTag(string tag, Scene? scene = null) => Tags.FindFirst(tag, scene);

    // ---- the frame ----
    /// <summary>
    /// Runs one frame. The order is fixed:
    /// 1 input → 2 physics steps (components' physics-step calls, then the physics modules, then their
    /// contact and trigger callbacks), as many as the accumulated game time allows up to the cap →
    /// 3 scene loads advance → 4 first frames → 5 every-frame calls → 6 routines, then delayed calls →
    /// 7 animation modules (tweens, animators, particles) → 8 after-frame calls → 9 camera rig →
    /// 10 draw → 11 end-of-frame routines and module hooks → 12 deferred destroys.
    /// </summary>
    public void Step(float realDeltaSeconds)
    {
        if (_shutDown) return;
        using var scope = MakeCurrent();
        var timings = Timings;
        long t = 0;
        timings?.Begin(ref t);
        Time.BeginFrame(realDeltaSeconds);

        Input.BeginFrame();
        InputSource?.Feed(Input);
        Input.EndFeed();
        foreach (var m in _modules) Guard(m, static x => x.OnInput());
        timings?.Add(FramePhase.Input, ref t);

        StepPhysics();
        timings?.Add(FramePhase.Physics, ref t);

        Scenes.Update();
        timings?.Add(FramePhase.SceneLoads, ref t);
        Lifecycle.RunFirstFrames();
        Lifecycle.RunFrame();
        timings?.Add(FramePhase.Components, ref t);
        Routines.RunFrame();
        Scheduler.RunFrame();
        timings?.Add(FramePhase.Routines, ref t);
        foreach (var m in _modules) Guard(m, static x => x.OnAnimate());
        timings?.Add(FramePhase.Animation, ref t);
        Lifecycle.RunAfterFrame();
        timings?.Add(FramePhase.Components, ref t);
        foreach (var m in _modules) Guard(m, static x => x.OnCameraRig());
        timings?.Add(FramePhase.CameraRig, ref t);
        foreach (var m in _modules) Guard(m, static x => x.OnDraw());
        timings?.Add(FramePhase.Draw, ref t);
        Routines.RunEndOfFrame();
        timings?.Add(FramePhase.Routines, ref t);
        foreach (var m in _modules) Guard(m, static x => x.OnEndOfFrame());
        timings?.Add(FramePhase.EndOfFrame, ref t);
        Lifecycle.RunDestroys();
        timings?.Add(FramePhase.Destroys, ref t);
        if (timings != null) timings.Frames++;
    }

    private void StepPhysics()
    {
        var t = Time;
        t.physicsAccumulator += t.frameDeltaTime;
        var steps = 0;
        while (t.physicsAccumulator >= t.fixedDeltaTime && steps < t.maxPhysicsStepsPerFrame)
        {
            t.inFixedStep = true;
            try
            {
                Lifecycle.RunPhysicsStep();
                var dt = t.fixedDeltaTime;
                foreach (var m in _modules)
                {
                    var start = Timings != null ? Stopwatch.GetTimestamp() : 0;
                    try { m.OnPhysicsStep(dt); }
                    catch (Exception e) { ReportModule(m, e); }
                    Timings?.AddModule(m, Stopwatch.GetTimestamp() - start);
                }
            }
            finally { t.inFixedStep = false; }
            t.AdvanceFixed();
            t.physicsAccumulator -= t.fixedDeltaTime;
            steps++;
        }
        // Time beyond the cap is dropped rather than carried: a slow frame must not start a spiral.
        if (t.physicsAccumulator > t.fixedDeltaTime) t.physicsAccumulator = t.fixedDeltaTime * 0.999;
        t.physicsInterpolation = (float)Math.Clamp(t.physicsAccumulator / t.fixedDeltaTime, 0.0, 1.0);
        foreach (var m in _modules) Guard(m, static x => x.OnAfterPhysics());
    }

    private void Guard(EngineModule m, Action<EngineModule> call)
    {
        var start = Timings != null ? Stopwatch.GetTimestamp() : 0;
        try { call(m); }
        catch (Exception e) { ReportModule(m, e); }
        Timings?.AddModule(m, Stopwatch.GetTimestamp() - start);
    }

    private void ReportModule(EngineModule m, Exception e)
    {
        ExceptionCount++;
        Log.Error($"{e.GetType().Name} in module {m.GetType().Name}: {e.Message}", e);
    }

    /// <summary>The application went to the background (focus lost, minimised) or came back.</summary>
    public void SetApplicationPaused(bool paused)
    {
        if (IsApplicationPaused == paused || _shutDown) return;
        IsApplicationPaused = paused;
        using var scope = MakeCurrent();
        Lifecycle.RaisePause(paused);
        foreach (var m in _modules)
        {
            try { m.OnApplicationPause(paused); }
            catch (Exception e) { ReportModule(m, e); }
        }
    }

    /// <summary>Ends the run the normal way: every object is destroyed (so save-on-destroy runs), then modules shut down.</summary>
    public void Shutdown()
    {
        if (_shutDown) return;
        using var scope = MakeCurrent();
        Lifecycle.RunDestroys();
        Scenes.UnloadAll();
        Lifecycle.RunDestroys();
        for (var i = _modules.Length - 1; i >= 0; i--)
        {
            try { _modules[i].OnShutdown(); }
            catch (Exception e) { ReportModule(_modules[i], e); }
        }
        _shutDown = true;
    }
}
