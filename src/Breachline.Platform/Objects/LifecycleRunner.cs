using Breachline.Platform.Hosting;

namespace Breachline.Platform.Objects;

/// <summary>
/// Carries components through their lives: creation, enabling, first frame, per-frame lists,
/// disabling and destruction. The order inside a frame is written down in <see cref="Engine.Step"/>.
/// </summary>
/// <remarks>
/// Creation order: when a tree of objects comes to life together (a template, a scene, an object
/// activated for the first time) every component's on-creation runs first, depth-first in child and
/// component order, and only then every on-enable, in the same order. So a manager's on-creation may
/// call into a panel that came in the same load: the panel's own on-creation has run by then only if
/// it comes earlier in the file, but nothing in that load has had its first frame yet.
/// </remarks>
public sealed class LifecycleRunner
{
    internal const int FrameKind = 0, AfterFrameKind = 1, PhysicsKind = 2, PauseKind = 3;

    private readonly Engine _engine;
    private readonly CallbackList _frame = new(FrameKind);
    private readonly CallbackList _afterFrame = new(AfterFrameKind);
    private readonly CallbackList _physics = new(PhysicsKind);
    private readonly CallbackList _pause = new(PauseKind);
    // Sized for a busy frame of play (a blast's debris coming up, a wave going down), so that they do not grow then.
    private List<Component> _firstFrame = new(128);
    private List<Component> _firstFrameRunning = new(128);
    private readonly List<EngineObject> _destroyQueue = new(128);
    // Activation can nest (an on-enable activates something else), so scratch lists come from a small pool.
    private readonly Stack<List<GameObject>> _listPool = new();
    private readonly Stack<List<bool>> _flagPool = new();
    private readonly Action<Component, Exception> _onError;
    private int _suspend;
    private bool _pausedFlag;

    // Scratch lists made with the runner, long enough for a whole step of a level: switching one on or
    // off in play, even nested a few deep, then builds none.
    private const int SpareLists = 4, SpareListLength = 256;

    internal LifecycleRunner(Engine engine)
    {
        _engine = engine;
        for (var i = 0; i < SpareLists; i++)
        {
            _listPool.Push(new List<GameObject>(SpareListLength));
            _flagPool.Push(new List<bool>(SpareListLength));
        }
        _onError = (c, e) => ReportError(c, "callback", e);
    }

    /// <summary>Objects created while suspended are dormant until <see cref="Awaken"/>.</summary>
    public bool IsSuspended => _suspend > 0;

    public int EveryFrameCount => _frame.Count;

    /// <summary>Objects made and not yet destroyed, active or not.</summary>
    public int LiveObjectCount { get; private set; }

    /// <summary>Builds without lifecycle calls until the returned scope ends; then call <see cref="Awaken"/> on the roots.</summary>
    public SuspendScope Suspend()
    {
        _suspend++;
        return new SuspendScope(this);
    }

    public readonly struct SuspendScope(LifecycleRunner runner) : IDisposable
    {
        public void Dispose() => runner._suspend--;
    }

    internal void RegisterObject(GameObject go)
    {
        LiveObjectCount++;
        if (go.Tag != GameObject.Untagged) _engine.Tags.Move(go, GameObject.Untagged, go.Tag);
    }

    /// <summary>Brings a dormant tree to life: on-creation for all, then on-enable for all.</summary>
    public void Awaken(GameObject root)
    {
        var list = RentList();
        Collect(root.Transform, list, dormantOnly: true);
        foreach (var go in list) go.Dormant = false;
        RecomputeActive(root);
        BringUp(list);
        _listPool.Push(list);
    }

    /// <summary>Brings several dormant roots to life as one load: every on-creation before any on-enable.</summary>
    public void Awaken(IReadOnlyList<GameObject> roots)
    {
        var list = RentList();
        for (var i = 0; i < roots.Count; i++) Collect(roots[i].Transform, list, dormantOnly: true);
        foreach (var go in list) go.Dormant = false;
        for (var i = 0; i < roots.Count; i++) RecomputeActive(roots[i]);
        BringUp(list);
        _listPool.Push(list);
    }

    private List<GameObject> RentList()
    {
        var l = _listPool.Count > 0 ? _listPool.Pop() : new List<GameObject>(16);
        l.Clear();
        return l;
    }

    internal void OnComponentAdded(Component c)
    {
        var go = c.GameObject;
        if (go.Dormant || !go.ActiveInHierarchy) return;
        Create(c);
        RefreshLive(c);
    }

    internal void OnActiveChanged(GameObject go) => ApplyActivity(go);

    internal void OnParentChanged(GameObject go) => ApplyActivity(go);

    private void ApplyActivity(GameObject go)
    {
        var list = RentList();
        var before = _flagPool.Count > 0 ? _flagPool.Pop() : new List<bool>(16);
        before.Clear();
        Collect(go.Transform, list, dormantOnly: false);
        for (var i = 0; i < list.Count; i++) before.Add(list[i].ActiveInHierarchy);
        RecomputeActive(go);
        if (!go.Dormant)
        {
            var cameUp = false;
            for (var i = 0; i < list.Count; i++)
            {
                var o = list[i];
                if (before[i] && !o.ActiveInHierarchy)
                {
                    var comps = o.Components;
                    for (var k = 0; k < comps.Count; k++)
                    {
                        RefreshLive(comps[k]);
                        _engine.Routines.StopAll(comps[k]);
                    }
                }
                else if (!before[i] && o.ActiveInHierarchy) cameUp = true;
            }
            if (cameUp) BringUp(list);
        }
        _listPool.Push(list);
        _flagPool.Push(before);
    }

    private void BringUp(List<GameObject> list)
    {
        // Indexing (not foreach): a callback may add components; those bring themselves up.
        for (var i = 0; i < list.Count; i++)
        {
            var o = list[i];
            if (o.IsDestroyed || !o.ActiveInHierarchy) continue;
            var comps = o.Components;
            for (var k = 0; k < comps.Count; k++)
                if (comps[k].State == LifecycleState.Attached) Create(comps[k]);
        }
        for (var i = 0; i < list.Count; i++)
        {
            var o = list[i];
            if (o.IsDestroyed || !o.ActiveInHierarchy) continue;
            var comps = o.Components;
            for (var k = 0; k < comps.Count; k++) RefreshLive(comps[k]);
        }
    }

    private static void RecomputeActive(GameObject go)
    {
        var parent = go.Transform.Parent;
        go.ActiveInHierarchy = go.ActiveSelf && (parent == null || parent.GameObject.ActiveInHierarchy);
        var children = go.Transform.ChildList;
        for (var i = 0; i < children.Count; i++) RecomputeActive(children[i].GameObject);
    }

    private static void Collect(Transform t, List<GameObject> into, bool dormantOnly)
    {
        if (!dormantOnly || t.GameObject.Dormant) into.Add(t.GameObject);
        var children = t.ChildList;
        for (var i = 0; i < children.Count; i++) Collect(children[i], into, dormantOnly);
    }

    private void Create(Component c)
    {
        if (c.State != LifecycleState.Attached || c.IsDestroyed) return;
        c.State = LifecycleState.Created;
        try { c.OnCreate(); }
        catch (Exception e) { ReportError(c, nameof(Component.OnCreate), e); }
    }

    /// <summary>Brings the component's enabled state in line with its flag and its object's activity.</summary>
    internal void RefreshLive(Component c)
    {
        var go = c.GameObject;
        var should = c.State is LifecycleState.Created or LifecycleState.Running
                     && !c.IsDestroyed && !go.Dormant && c.Enabled && go.ActiveInHierarchy;
        if (should == c.IsLive) return;
        c.IsLive = should;
        if (should)
        {
            try { c.OnEnable(); }
            catch (Exception e) { ReportError(c, nameof(Component.OnEnable), e); }
            if (!c.IsLive) return; // it switched itself off again
            if (c.State == LifecycleState.Created)
            {
                if (!c.firstFrameQueued)
                {
                    c.firstFrameQueued = true;
                    _firstFrame.Add(c);
                }
            }
            else JoinLists(c);
        }
        else
        {
            LeaveLists(c);
            try { c.OnDisable(); }
            catch (Exception e) { ReportError(c, nameof(Component.OnDisable), e); }
        }
    }

    private void JoinLists(Component c)
    {
        var info = c.TypeInfo;
        if (info.hasFrame) _frame.Add(c);
        if (info.hasAfterFrame) _afterFrame.Add(c);
        if (info.hasPhysicsStep) _physics.Add(c);
        if (info.hasPause) _pause.Add(c);
    }

    private void LeaveLists(Component c)
    {
        _frame.Remove(c);
        _afterFrame.Remove(c);
        _physics.Remove(c);
        _pause.Remove(c);
    }

    // ---- phases ----
    internal void RunFirstFrames()
    {
        // Components that become live during this pass wait for the next frame.
        (_firstFrame, _firstFrameRunning) = (_firstFrameRunning, _firstFrame);
        _firstFrame.Clear();
        foreach (var c in _firstFrameRunning)
        {
            c.firstFrameQueued = false;
            if (!c.IsLive || c.State != LifecycleState.Created) continue;
            c.State = LifecycleState.Running;
            if (c.TypeInfo.hasFirstFrame)
            {
                try { c.OnFirstFrame(); }
                catch (Exception e) { ReportError(c, nameof(Component.OnFirstFrame), e); }
            }
            if (c.IsLive) JoinLists(c);
        }
        _firstFrameRunning.Clear();
    }

    private static readonly Action<Component> CallFrame = static c => c.OnFrame();
    private static readonly Action<Component> CallAfterFrame = static c => c.OnAfterFrame();
    private static readonly Action<Component> CallPhysics = static c => c.OnPhysicsStep();

    internal void RunFrame() => _frame.ForEach(CallFrame, _onError);
    internal void RunAfterFrame() => _afterFrame.ForEach(CallAfterFrame, _onError);
    internal void RunPhysicsStep() => _physics.ForEach(CallPhysics, _onError);

    internal void RaisePause(bool paused)
    {
        _pausedFlag = paused;
        _pause.ForEach(c => c.OnApplicationPause(_pausedFlag), _onError);
    }

    // ---- destruction ----
    internal void QueueDestroy(EngineObject o)
    {
        if (o.IsDestroyed || o.IsDestroyPending) return;
        o.IsDestroyPending = true;
        _destroyQueue.Add(o);
    }

    internal void RunDestroys()
    {
        // Destroys asked for by on-destroyed callbacks are carried out in the same pass.
        for (var i = 0; i < _destroyQueue.Count; i++) DestroyNow(_destroyQueue[i]);
        _destroyQueue.Clear();
    }

    internal void DestroyNow(EngineObject o)
    {
        if (o.IsDestroyed) return;
        switch (o)
        {
            case GameObject go:
                TearDown(go);
                go.Transform.DetachForDestroy();
                break;
            case Component c:
                TearDownComponent(c);
                c.GameObject.RemoveComponentEntry(c);
                break;
        }
    }

    private void TearDown(GameObject go)
    {
        go.IsDestroyPending = true;
        var components = go.ComponentList;
        foreach (var c in components)
            if (c.IsLive)
            {
                c.IsLive = false;
                LeaveLists(c);
                try { c.OnDisable(); }
                catch (Exception e) { ReportError(c, nameof(Component.OnDisable), e); }
            }
        foreach (var c in components) TearDownComponent(c);
        var children = go.Transform.ChildList;
        for (var i = 0; i < children.Count; i++) TearDown(children[i].GameObject);
        _engine.Tags.Remove(go);
        _engine.Scheduler.CancelByOwner(go);
        if (!go.IsDestroyed) LiveObjectCount--;
        go.IsDestroyed = true;
        go.Dormant = true;
    }

    private void TearDownComponent(Component c)
    {
        if (c.IsDestroyed) return;
        if (c.IsLive)
        {
            c.IsLive = false;
            LeaveLists(c);
            try { c.OnDisable(); }
            catch (Exception e) { ReportError(c, nameof(Component.OnDisable), e); }
        }
        LeaveLists(c);
        _engine.Routines.StopAll(c);
        _engine.Scheduler.CancelByOwner(c);
        var wasCreated = c.State != LifecycleState.Attached;
        c.State = LifecycleState.Destroyed;
        if (wasCreated)
        {
            try { c.OnDestroyed(); }
            catch (Exception e) { ReportError(c, nameof(Component.OnDestroyed), e); }
        }
        c.IsDestroyed = true;
    }

    internal void ReportError(Component c, string where, Exception e)
    {
        _engine.ExceptionCount++;
        var name = c.GameObject?.Name ?? "?";
        _engine.Log.Error($"{e.GetType().Name} in {c.GetType().Name}.{where} on '{name}': {e.Message}", e);
    }
}
