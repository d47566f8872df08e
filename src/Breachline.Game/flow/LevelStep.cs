using Breachline.Platform.Objects;
using Breachline.Platform.Rendering;

namespace Breachline.Game.flow;

/// <summary>
/// One stop of a level: its scenery stays hidden until it begins, and it ends when the last of its
/// registered targets is gone. The clear is announced once, only while this is the running step, by
/// a deferred call that dies with the step, so unloading a level never advances it.
/// </summary>
public sealed class LevelStep : Component
{
    public StepController? stepController;

    private readonly List<MeshRenderer> _renderers = new();
    private bool _running;
    private bool _ended;
    private bool _clearedEarly;

    public Level? ParentLevel { get; set; }
    public List<IStepTarget> Targets { get; } = new();
    public bool IsRunning => _running;
    public bool IsEnded => _ended;

    // Listener lists, not delegate fields: enemies and markers leave a step as they die, and taking a
    // handler off a multicast delegate builds a new one.
    // As Invoke(nameof(AnnounceClear)) would call it, cancelled the same way, without a handle made per death.
    private static readonly Action<object?> AnnounceClearCall = static s => ((LevelStep)s!).AnnounceClear();

    private ListenerList<Action> _onBegin;
    private ListenerList<Action> _onEnd;

    public event Action? OnBegin
    {
        add { if (value != null) _onBegin.Add(value); }
        remove { if (value != null) _onBegin.Remove(value); }
    }

    public event Action? OnEnd
    {
        add { if (value != null) _onEnd.Add(value); }
        remove { if (value != null) _onEnd.Remove(value); }
    }

    protected override void OnCreate() => HideScenery();

    /// <summary>
    /// Collects the step's renderers and switches them off until it begins. Called again when the
    /// level is set up, because models built by their own components on creation appear after
    /// their step's creation.
    /// </summary>
    public void HideScenery()
    {
        if (_running || _ended) return;
        GameObject.GetComponentsInChildren(_renderers, true);
        foreach (var r in _renderers) r.Enabled = false;
    }

    /// <summary>Called by each target on its first frame. A target registered twice counts once.</summary>
    public void Register(IStepTarget target)
    {
        if (_ended || Targets.Contains(target)) return;
        Targets.Add(target);
        _clearedEarly = false;
    }

    /// <summary>Called by a target when it dies. The step learns of each death once.</summary>
    public void TargetDeath(IStepTarget target)
    {
        if (!Targets.Remove(target) || Targets.Count > 0) return;
        ParentLevel?.SetEndCameraTarget(target.Transform);
        if (_running) Engine.Scheduler.Post(0f, AnnounceClearCall, this, false, this, nameof(AnnounceClear));
        // Emptied before it began (a stray blast): it ends on the frame after it begins.
        else if (!_ended) _clearedEarly = true;
    }

    public void Begin()
    {
        if (_running || _ended) return;
        _running = true;
        foreach (var r in _renderers)
            if (!r.IsDestroyed) r.Enabled = true;
        var alarm = GlobalBinder.Instance?.alarm;
        if (alarm != null) alarm.Value = false;
        Listeners.Raise(ref _onBegin);
        if (_clearedEarly) Engine.Scheduler.Post(0f, AnnounceClearCall, this, false, this, nameof(AnnounceClear));
        // Begun with nothing to fight (no targets, or none left): it must not hang the level.
        else if (Targets.Count == 0) Invoke(nameof(ClearIfEmpty), 0f);
    }

    /// <summary>Ends the running step when it still has no targets; one that registered meanwhile keeps it going.</summary>
    public void ClearIfEmpty()
    {
        if (Targets.Count == 0) AnnounceClear();
    }

    public void AnnounceClear()
    {
        if (!_running || _ended) return;
        End();
        (stepController ?? ParentLevel?.stepController)?.GoNextPoint();
    }

    public void End()
    {
        if (_ended) return;
        _ended = true;
        _running = false;
        var binder = GlobalBinder.Instance;
        binder?.stepCompletedEvent?.Raise();
        if (binder?.alarm != null) binder.alarm.Value = false;
        Listeners.Raise(ref _onEnd);
    }
}
