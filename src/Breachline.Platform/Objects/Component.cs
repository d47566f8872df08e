using System.Collections;
using Breachline.Platform.Hosting;
using Breachline.Platform.Timing;

namespace Breachline.Platform.Objects;

/// <summary>
/// A piece of behaviour on a <see cref="GameObject"/>. The engine calls the lifecycle methods below
/// in the fixed frame order written down in <see cref="Engine"/>; a method a class does not override
/// costs nothing per frame (overrides are found once per type).
/// </summary>
public abstract class Component : EngineObject
{
    private bool _enabled = true;

    protected Component() : base(Engine.Current) { }

    public GameObject GameObject { get; internal set; } = null!;
    public Transform Transform => GameObject.Transform;
    public string Name => GameObject.Name;
    public string Tag => GameObject.Tag;
    public Time Time => Engine.Time;

    public LifecycleState State { get; internal set; }

    /// <summary>True while on-enable has been called more recently than on-disable.</summary>
    internal bool IsLive { get; set; }
    internal ComponentTypeInfo TypeInfo { get; set; } = null!;
    /// <summary>Positions in the engine's per-frame lists (every frame, after frame, physics step, pause); -1 = not in it.</summary>
    internal readonly int[] slots = [-1, -1, -1, -1];
    internal bool firstFrameQueued;
    internal bool hasRun;

    /// <summary>The component's own switch; it gets callbacks only when this and its object are active.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            Engine.Lifecycle.RefreshLive(this);
        }
    }

    /// <summary>Enabled, and its object is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && GameObject.ActiveInHierarchy;

    /// <summary>Not destroyed, and its object is active in the hierarchy, enabled or not: while this holds its
    /// routines run, and work it put off for later should too.</summary>
    public bool InActiveObject => !IsDestroyed && GameObject.ActiveInHierarchy;

    // ---- lifecycle ----
    /// <summary>Once, when the object is first active (after the whole tree or scene it came with is built).</summary>
    protected internal virtual void OnCreate() { }
    protected internal virtual void OnEnable() { }
    /// <summary>Once, on the frame after the component became live, before its first every-frame call.</summary>
    protected internal virtual void OnFirstFrame() { }
    protected internal virtual void OnFrame() { }
    protected internal virtual void OnAfterFrame() { }
    protected internal virtual void OnPhysicsStep() { }
    protected internal virtual void OnDisable() { }
    /// <summary>Runs for every component whose on-creation ran, active or not, so listeners are always removed.</summary>
    protected internal virtual void OnDestroyed() { }
    protected internal virtual void OnApplicationPause(bool paused) { }

    // ---- finding partners ----
    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => GameObject.TryGetComponent(out component);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInParent<T>(includeInactive);

    // ---- routines and delayed calls ----
    /// <summary>Starts a routine owned by this component. It runs at once up to its first wait.
    /// A null routine returns a finished handle.</summary>
    public Routine StartRoutine(IEnumerator? routine) => Engine.Routines.Start(routine, this);
    public void StopRoutine(Routine? routine) => routine?.Stop();
    public void StopAllRoutines() => Engine.Routines.StopAll(this);

    /// <summary>Calls this component's parameterless method <paramref name="methodName"/> after
    /// <paramref name="delay"/> seconds of game time; false (and a warning) when it has none. The method is
    /// looked up once per type and name, the call is cancelled by name or with the component, and posting
    /// it allocates nothing.</summary>
    public bool Invoke(string methodName, float delay)
    {
        var call = MethodInvoker.Resolve(GetType(), methodName);
        if (call == null)
        {
            Engine.Log.Once("invoke:" + GetType().FullName + "." + methodName, LogLevel.Warning,
                $"Invoke: {GetType().Name} on '{Name}' has no parameterless method '{methodName}'; call skipped.");
            return false;
        }
        Engine.Scheduler.Post(delay, call, this, false, this, methodName);
        return true;
    }

    public void CancelInvoke(string methodName) => Engine.Scheduler.CancelByTag(this, methodName);
    public void CancelInvoke() => Engine.Scheduler.CancelByOwner(this);
    public bool IsInvoking(string methodName) => Engine.Scheduler.HasPending(this, methodName);

    public override string ToString() => GameObject is null ? GetType().Name : $"{GetType().Name} on '{GameObject.Name}'";
}
