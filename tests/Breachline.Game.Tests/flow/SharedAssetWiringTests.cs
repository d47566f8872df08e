/*
 * Loads the game's real content once and checks which runtime objects are shared between
 * components and which are separate. The Loaded fixture starts an engine, opens the game scene,
 * adds the first level and collects its enemies. The theory reads two holders per row and demands
 * the same reference from both, while the fact demands that two enemies have separate health. All
 * tests work on the one fixture, so a change made by one is seen by those that run later.
 */
using Breachline.Desktop.Content;
using Breachline.Game.enemies;
using Breachline.Game.flow;
using Breachline.Game.tank;
using Breachline.Platform.Hosting;
using Breachline.Platform.Objects;
using Breachline.Platform.Scenes;
using Breachline.Platform.Storage;

namespace Breachline.Game.Tests.flow;

/// <summary>
/// The game's own content: holders configured with the same asset id share one instance across
/// the game scene and a level; per-instance copies are one per template instance.
/// </summary>
public sealed class SharedAssetWiringTests(SharedAssetWiringTests.Loaded game) : IClassFixture<SharedAssetWiringTests.Loaded>
{
    /// <summary>The game scene and the first level, loaded once for the class; shut down and its data folder removed after.</summary>
    public sealed class Loaded : IDisposable
    {
        /// <summary>
        /// Keeps the key-value store of this fixture away from real saves.
        /// </summary>
        private readonly TempFolder _data = new("bl-wiring-");
        private readonly Engine _engine;
        public readonly GlobalBinder binder;
        public readonly GameManager game;
        public readonly ChapterManager chapters;
        /// <summary>
        /// Enemies of the instantiated level, inactive ones included. The tests use the first two.
        /// </summary>
        public readonly List<Enemy> targets = new();

        public Loaded()
        {
            // The engine is made current until the constructor ends, which covers loading the
            // scene, reading the Instance properties and instantiating the level.
            var engine = _engine = new Engine(1, new Log { WriteToStderr = false });
            using var _ = engine.MakeCurrent();
            // A null catalog means the content failed to load. Throwing with the joined problems
            // makes the tests fail with the cause instead of a later null reference.
            var catalog = GameBootstrap.LoadContent(ContentValidationCommand.DefaultContentDir(), out var problems)
                          ?? throw new InvalidOperationException(string.Join("\n", problems));
            // Content, store and tween module are in place before the scene load is requested, so
            // the scene's objects find them from their first frame.
            catalog.AttachTo(engine);
            engine.AddService(new KeyValueStore(_data.Path, engine.Log));
            engine.AddModule(new Breachline.Platform.Tweens.TweenEngine()); // health bars fade in when hit
            engine.Scenes.LoadSceneAsync(GameBootstrap.GameScene, LoadSceneMode.Single);
            // Steps until the game manager exists, for at most 120 frames of 1/60 s, which is two
            // seconds of game time.
            for (var i = 0; i < 120 && GameManager.Instance == null; i++) engine.Step(1f / 60f);
            binder = GlobalBinder.Instance!;
            game = GameManager.Instance!;
            chapters = ChapterManager.Instance!;
            // Instantiates chapter 0, level 0 straight from its template, so the enemies are there
            // without playing through the menus.
            var level = chapters.chapterConfig!.GetLevelConfig(0, 0)!.levelTemplate!.Instantiate(engine);
            level.GetComponentsInChildren(targets, true);
            // Gives the new level one frame before the tests read its components.
            engine.Step(1f / 60f);
        }

        public void Dispose()
        {
            // The engine goes first, because its store was opened on the folder that is deleted
            // next.
            _engine.Shutdown();
            _data.Dispose();
        }
    }

    /// <summary>
    /// Rows hold functions instead of objects because this static property has no access to the
    /// fixture. Each test run passes the loaded game in.
    /// </summary>
    public static TheoryData<string, Func<Loaded, object?>, Func<Loaded, object?>> SharedRows => new()
    {
        { "isPlaying: binder and chapter manager", g => g.binder.isPlaying, g => g.chapters.isPlaying },
        { "isPlaying: binder and game manager", g => g.binder.isPlaying, g => g.game.isPlaying },
        { "level completed: binder and game manager", g => g.binder.levelCompletedEvent, g => g.game.levelCompleteEvent },
        { "level created: binder and chapter manager", g => g.binder.levelCreateEvent, g => g.chapters.levelCreateEvent },
        { "current level: data manager and chapter manager", g => g.chapters.dataManager!.currentLevelIndex, g => g.chapters.currentLevelIndex },
        { "completed levels: data manager and chapter manager", g => g.chapters.dataManager!.completedLevelCount, g => g.chapters.levelCompleteCount },
        { "music setting: binder and data manager", g => g.binder.isMusicOn, g => g.chapters.dataManager!.isMusicOn },
        { "sound setting: binder and data manager", g => g.binder.isSoundOn, g => g.chapters.dataManager!.isSoundOn },
        { "data manager: game and chapter manager", g => g.game.dataManager, g => g.chapters.dataManager },
        { "chapter configuration: chapter manager and data manager", g => g.chapters.chapterConfig, g => g.chapters.dataManager!.chapterConfig },
        { "an enemy's health: its AI and its damage receiver", g => g.targets[0].GetComponent<EnemyAI>()!.health.variable, g => g.targets[0].GetComponent<DamageReceiver>()!.health.variable },
        { "an enemy's health: its floating bar and its damage receiver", g => g.targets[0].GetComponentInChildren<Breachline.Game.ui.HealthBar>()!.health.variable, g => g.targets[0].GetComponent<DamageReceiver>()!.health.variable },
        { "an enemy's health: its cover routine and its damage receiver", g => g.targets[0].GetComponent<CoverBehaviour>()!.health.variable, g => g.targets[0].GetComponent<DamageReceiver>()!.health.variable },
        { "an enemy's compass marker: its AI and the marker under it", g => g.targets[0].GetComponent<EnemyAI>()!.targetIndicator, g => g.targets[0].GetComponentInChildren<Breachline.Game.ui.CompassMarker>(true)?.GameObject },
        { "kills of one kind: two soldiers", g => g.targets[0].killAmount, g => g.targets[1].killAmount },
    };

    [Theory]
    [MemberData(nameof(SharedRows))]
    public void Holders_of_one_asset_share_its_instance(string row, Func<Loaded, object?> a, Func<Loaded, object?> b)
    {
        var g = game;
        // Two nulls would count as the same reference, so an unwired field has to be caught before
        // the comparison.
        Assert.True(a(g) != null, row);
        Assert.Same(a(g), b(g));
    }

    [Fact]
    public void Per_instance_copies_are_one_per_target_and_start_from_the_data()
    {
        var g = game;
        // With fewer than two enemies there would be nothing to compare.
        Assert.True(g.targets.Count >= 2);
        var first = g.targets[0].GetComponent<DamageReceiver>()!.health.variable!;
        var second = g.targets[1].GetComponent<DamageReceiver>()!.health.variable!;
        Assert.NotSame(first, second);
        // A hit of exactly the initial health must bring the first enemy to 0 and leave the second
        // at its own initial value. The first stays dead in the shared fixture, which the rows
        // above tolerate because they compare references and not health.
        g.targets[0].GetComponent<DamageReceiver>()!.Hit(first.InitialValue);
        Assert.Equal(0, first.Value);
        Assert.Equal(second.InitialValue, second.Value);
        Assert.True(g.targets[0].IsDead);
        Assert.False(g.targets[1].IsDead);
    }
}
