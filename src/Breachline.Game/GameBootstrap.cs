using Breachline.Game.flow;
using Breachline.Game.world;
using Breachline.Platform.Analytics;
using Breachline.Platform.Animation;
using Breachline.Platform.Audio;
using Breachline.Platform.Cameras;
using Breachline.Platform.Content;
using Breachline.Platform.Hosting;
using Breachline.Platform.Navigation;
using Breachline.Platform.Particles;
using Breachline.Platform.Physics;
using Breachline.Platform.Scenes;
using Breachline.Platform.Storage;
using Breachline.Platform.Tweens;
using Breachline.Platform.UI;

namespace Breachline.Game;

/// <summary>
/// Sets a fresh engine up for the game: every module, the designer data (checked in full before
/// anything else happens), the player's store and the analytics log in the data folder, then the
/// first scene. With a content problem nothing is loaded and nothing in the data folder is touched.
/// </summary>
public sealed class GameBootstrap
{
    public const string GameScene = ChapterManager.GameSceneName;

    private GameBootstrap(ContentCatalog catalog, KeyValueStore store, AnalyticsService analytics, SceneLoadOperation firstLoad)
    {
        FirstLoad = firstLoad;
        Catalog = catalog;
        Store = store;
        Analytics = analytics;
    }

    public ContentCatalog Catalog { get; }
    public KeyValueStore Store { get; }
    public AnalyticsService Analytics { get; }
    /// <summary>The first scene's load; its error names a scene no source defines.</summary>
    public SceneLoadOperation FirstLoad { get; }

    /// <param name="audioDevice">The host's sound output; null plays into a silent device.</param>
    /// <param name="scene">The scene to open; null opens the game.</param>
    /// <param name="problems">One line per content problem when the start was refused.</param>
    /// <returns>The started game, or null when the content has problems.</returns>
    public static GameBootstrap? Start(Engine engine, string contentDir, string dataDir, LaunchOptions launch,
        IAudioDevice? audioDevice, string? scene, out IReadOnlyList<string> problems)
    {
        var catalog = LoadContent(contentDir, out problems);
        return catalog == null ? null : Start(engine, catalog, dataDir, launch, audioDevice, scene, out problems);
    }

    /// <summary>Starts the game on content already read and checked by <see cref="LoadContent"/> (a host may read it while its window opens).</summary>
    public static GameBootstrap? Start(Engine engine, ContentCatalog catalog, string dataDir, LaunchOptions launch,
        IAudioDevice? audioDevice, string? scene, out IReadOnlyList<string> problems)
    {
        using var _ = engine.MakeCurrent();
        problems = [];
        var sceneName = scene == null ? GameScene : catalog.ResolveSceneName(scene);
        if (scene == null && !catalog.SceneNames.Contains(GameScene))
        {
            problems = [$"content/scenes/{GameScene}.json: $: expected the game scene, found no such file"];
            return null;
        }

        engine.AddModule(new PhysicsWorld());
        TimeManager.Attach(engine);
        engine.AddModule(new TweenEngine());
        engine.AddModule(new AnimationModule());
        engine.AddModule(new ParticleRegistry());
        engine.AddModule(new CameraRig());
        engine.AddModule(new UiSystem());
        engine.AddModule(new AudioSystem(audioDevice));
        NavMesh.Of(engine);

        var registry = catalog.AttachTo(engine);
        ApplyLayers(catalog, registry, engine);
        var store = new KeyValueStore(dataDir, engine.Log);
        var analytics = new AnalyticsService(dataDir, engine.Log);
        engine.AddService(store);
        engine.AddService(analytics);
        engine.AddService(launch);
        var load = engine.Scenes.LoadSceneAsync(sceneName, LoadSceneMode.Single);
        return new GameBootstrap(catalog, store, analytics, load);
    }

    /// <summary>Names the physics layers and sets which pairs collide, from the content's layer settings.</summary>
    public static void ApplyLayers(ContentCatalog catalog, AssetRegistry assets, Engine engine)
    {
        foreach (var id in catalog.AssetIdsOf<PhysicsLayerSettings>()) assets.Get<PhysicsLayerSettings>(id).ApplyTo(engine.Physics().Layers);
    }

    /// <summary>Reads and checks the content folder: the platform's checks, then the game's own.</summary>
    public static ContentCatalog? LoadContent(string contentDir, out IReadOnlyList<string> problems)
    {
        if (!ContentCatalog.TryLoadDirectory(contentDir, new ContentTypes(), out var catalog, out var found))
        {
            var lines = new List<string>(found.Count);
            foreach (var p in found) lines.Add(p.ToString());
            problems = lines;
            return null;
        }
        var own = new List<string>();
        RunCheck(() => ChapterContentCheck.Check(catalog!), own);
        RunCheck(() => WorldContentCheck.Check(catalog!), own);
        problems = own;
        return own.Count == 0 ? catalog : null;
    }

    // An asset whose own checks refuse it as it is made (a ragdoll whose limits cross) stops a check
    // that makes it; it is named like any other problem, once, and the next check still runs.
    private static void RunCheck(Func<List<string>> check, List<string> into)
    {
        try
        {
            foreach (var p in check()) Add(into, p);
        }
        catch (ContentException e)
        {
            foreach (var p in e.Problems) Add(into, p.ToString());
        }
    }

    private static void Add(List<string> into, string problem)
    {
        if (!into.Contains(problem)) into.Add(problem);
    }
}
