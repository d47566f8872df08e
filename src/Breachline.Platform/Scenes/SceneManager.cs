using System.Diagnostics;
using Breachline.Platform.Hosting;
using Breachline.Platform.Objects;

namespace Breachline.Platform.Scenes;

public enum LoadSceneMode { Additive, Single }

/// <summary>
/// Open scenes, the active one, and asynchronous loading from <see cref="ISceneSource"/>s.
/// Rules: objects created without a parent go into the active scene; unloading the active scene makes
/// the first-loaded remaining scene active; unloading a scene that is not loaded completes at once;
/// loading a scene no source knows completes at once with an error.
/// </summary>
public sealed class SceneManager
{
    private readonly Engine _engine;
    private readonly List<Scene> _scenes = new();
    private readonly List<ISceneSource> _sources = new();
    private readonly List<PendingLoad> _loads = new();
    private readonly Stopwatch _budget = new();
    private int _nextHandle = 1;
    private readonly Scene _boot;

    private sealed class PendingLoad
    {
        public required SceneLoadOperation op;
        public required Scene scene;
        public required IEnumerator<float> build;
        public LoadSceneMode mode;
    }

    internal SceneManager(Engine engine)
    {
        _engine = engine;
        _boot = new Scene("Untitled", _nextHandle++) { IsLoaded = true };
        _scenes.Add(_boot);
        ActiveScene = _boot;
        DontDestroyOnLoadScene = new Scene("DontDestroyOnLoad", 0) { IsLoaded = true };
    }

    public Scene ActiveScene { get; private set; }
    public string ActiveSceneName => ActiveScene.Name;
    public Scene DontDestroyOnLoadScene { get; }
    public IReadOnlyList<Scene> LoadedScenes => _scenes;
    /// <summary>True while a scene load is still building.</summary>
    public bool IsLoading => _loads.Count > 0;

    /// <summary>Milliseconds of scene building allowed per frame, so a load never stalls a frame for long.</summary>
    public double BuildBudgetMs { get; set; } = 6.0;

    /// <summary>
    /// When above 0, loads advance by this many slices per frame instead of by wall-clock time, so a
    /// load takes the same number of frames on every run (headless runs, tests and replays need that).
    /// The window host sets 0 to spread loads by <see cref="BuildBudgetMs"/> of real time instead.
    /// </summary>
    public int SlicesPerFrame { get; set; } = 16;

    public void AddSource(ISceneSource source) => _sources.Add(source);

    /// <summary>Raised after a scene's objects are destroyed and it has left the open scenes (not for the engine's own shutdown).</summary>
    public event Action<Scene>? SceneUnloaded;

    public Scene CreateScene(string name)
    {
        var s = new Scene(name, _nextHandle++) { IsLoaded = true };
        _scenes.Add(s);
        return s;
    }

    public Scene? GetSceneByName(string name)
    {
        foreach (var s in _scenes)
            if (s.Name == name) return s;
        return null;
    }

    public bool SetActiveScene(Scene scene)
    {
        if (!scene.IsLoaded || !_scenes.Contains(scene)) return false;
        ActiveScene = scene;
        RetireBootIfEmpty();
        return true;
    }

    // The empty scene the engine starts with gives way to the first real one, so that "the
    // first-loaded scene" means a scene the game made.
    private void RetireBootIfEmpty()
    {
        if (ActiveScene == _boot || !_boot.IsLoaded || _boot.RootObjects.Count > 0) return;
        _scenes.Remove(_boot);
        _boot.IsLoaded = false;
    }

    /// <summary>Moves a root object into the scene that is never unloaded by loads.</summary>
    public void DontDestroyOnLoad(GameObject go)
    {
        var root = go.Transform.Root.GameObject;
        var from = root._rootScene;
        if (from == DontDestroyOnLoadScene) return;
        from?.RemoveRoot(root);
        DontDestroyOnLoadScene.AddRoot(root);
    }

    public SceneLoadOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Additive)
    {
        var op = new SceneLoadOperation(name);
        ISceneSource? source = null;
        foreach (var s in _sources)
            if (s.HasScene(name)) { source = s; break; }
        if (source == null)
        {
            _engine.Log.Error($"Scene '{name}' was asked for but no content defines it.");
            op.Complete($"no scene named '{name}'");
            return op;
        }
        var scene = new Scene(name, _nextHandle++) { IsLoading = true };
        op.Scene = scene;
        _loads.Add(new PendingLoad { op = op, scene = scene, build = source.Build(_engine, scene).GetEnumerator(), mode = mode });
        return op;
    }

    public SceneLoadOperation UnloadSceneAsync(string name)
    {
        var s = GetSceneByName(name);
        if (s != null) return UnloadSceneAsync(s);
        var op = new SceneLoadOperation(name);
        op.Complete();
        return op;
    }

    public SceneLoadOperation UnloadSceneAsync(Scene scene)
    {
        var op = new SceneLoadOperation(scene.Name) { Scene = scene };
        if (scene.IsLoaded && _scenes.Contains(scene))
        {
            Unload(scene);
            SceneUnloaded?.Invoke(scene);
        }
        op.Complete();
        return op;
    }

    private void Unload(Scene scene)
    {
        scene.IsLoaded = false;
        var roots = scene.RootObjects.ToArray();
        foreach (var go in roots) _engine.Lifecycle.DestroyNow(go);
        _scenes.Remove(scene);
        if (ActiveScene == scene)
        {
            if (_scenes.Count == 0) _scenes.Add(new Scene("Untitled", _nextHandle++) { IsLoaded = true });
            ActiveScene = _scenes[0];
        }
    }

    /// <summary>Advances running loads within the frame's build budget.</summary>
    internal void Update()
    {
        if (_loads.Count == 0) return;
        _budget.Restart();
        // At least one slice per frame, however small the budget, so a load always moves on.
        var slices = 0;
        while (_loads.Count > 0 && (slices == 0 || (SlicesPerFrame > 0 ? slices < SlicesPerFrame : _budget.Elapsed.TotalMilliseconds < BuildBudgetMs)))
        {
            slices++;
            var load = _loads[0];
            bool more;
            try
            {
                using (_engine.MakeCurrent()) more = load.build.MoveNext();
                if (more) load.op.Progress = Math.Clamp(load.build.Current, 0f, 1f) * 0.9f;
            }
            catch (Exception e)
            {
                _loads.RemoveAt(0);
                _engine.ExceptionCount++;
                _engine.Log.Error($"Loading scene '{load.scene.Name}' failed: {e.Message}", e);
                foreach (var go in load.scene.RootObjects.ToArray()) _engine.Lifecycle.DestroyNow(go);
                load.op.Complete(e.Message);
                continue;
            }
            if (more) continue;
            _loads.RemoveAt(0);
            Finish(load);
        }
    }

    private void Finish(PendingLoad load)
    {
        if (load.mode == LoadSceneMode.Single)
            foreach (var s in _scenes.ToArray())
            {
                Unload(s);
                SceneUnloaded?.Invoke(s);
            }
        var scene = load.scene;
        scene.IsLoading = false;
        scene.IsLoaded = true;
        _scenes.Add(scene);
        if (load.mode == LoadSceneMode.Single || (ActiveScene == _boot && _boot.RootObjects.Count == 0)) ActiveScene = scene;
        RetireBootIfEmpty();
        _engine.Lifecycle.Awaken(scene.RootObjects);
        load.op.Complete();
    }

    internal void UnloadAll()
    {
        foreach (var s in _scenes.ToArray()) Unload(s);
        DontDestroyOnLoadScene.IsLoaded = false;
        foreach (var go in DontDestroyOnLoadScene.RootObjects.ToArray()) _engine.Lifecycle.DestroyNow(go);
    }
}
