/*
 * Checks asynchronous scene loading and unloading, and what happens to objects and the active
 * scene along the way. Scenes come from sources registered with the engine: a sliced one that
 * yields progress between objects, and one built from a delegate. Loads advance only as the engine
 * is stepped, so the tests either watch an operation from a routine inside the engine or count
 * frames from outside. Marker components write to one static journal, and tests that create them
 * hold a lock on it.
 */
using System.Collections;
using Breachline.Platform.Objects;
using Breachline.Platform.Scenes;

namespace Breachline.Platform.Tests.Core;

public class SceneTests
{
    /// <summary>
    /// Starts a load from inside the running engine and samples its progress once per frame. The
    /// scene name has to be set before the first step, and op stays null until then.
    /// </summary>
    private sealed class Loader : Component
    {
        public readonly List<float> progress = new();
        public SceneLoadOperation? op;
        public string scene = "";

        protected internal override void OnFirstFrame() => StartRoutine(Load());

        private IEnumerator Load()
        {
            op = Engine.Scenes.LoadSceneAsync(scene);
            while (!op.IsDone) { progress.Add(op.Progress); yield return null; }
            // The loop ends before recording the finished state, so the final value is taken here.
            progress.Add(op.Progress);
        }
    }

    private sealed class Marker : Component
    {
        /// <summary>
        /// Static because the scene source creates the markers itself and has no way to hand them a
        /// list. Take the lock on it before running anything that builds the Big scene.
        /// </summary>
        public static readonly List<string> Journal = new();
        protected internal override void OnCreate() => Journal.Add("create " + Name);
        protected internal override void OnFirstFrame() => Journal.Add("first " + Name);
    }

    /// <summary>
    /// Lazy: each object is created only when the engine asks for the next slice. The four slices
    /// report 0.25, 0.5, 0.75 and 1.
    /// </summary>
    private static IEnumerable<float> BigScene(Platform.Hosting.Engine engine, Scene scene)
    {
        for (var i = 0; i < 4; i++)
        {
            engine.CreateObject("obj" + i, scene).AddComponent<Marker>();
            yield return (i + 1) / 4f;
        }
    }

    private sealed class SlicedSource : ISceneSource
    {
        public bool HasScene(string name) => name == "Big";
        public IEnumerable<float> Build(Platform.Hosting.Engine engine, Scene scene) => BigScene(engine, scene);
    }

    [Fact]
    public void Loading_beside_open_scenes_reports_progress_and_wakes_every_object_before_any_first_frame()
    {
        var t = new TestEngine();
        t.Engine.Scenes.SlicesPerFrame = 1; // one slice per frame, so progress is visible
        t.Engine.Scenes.AddSource(new SlicedSource());
        var game = t.Engine.Scenes.CreateScene("Game");
        t.Engine.Scenes.SetActiveScene(game);
        var loader = t.Engine.CreateObject("loader").AddComponent<Loader>();
        loader.scene = "Big";
        lock (Marker.Journal)
        {
            Marker.Journal.Clear();
            t.Step(10);
            Assert.True(loader.op!.Succeeded);
            Assert.Equal(1f, loader.progress[^1]);
            Assert.True(loader.progress.Count >= 3);
            // Pairs each sample with the one after it; standing still is allowed, going back is
            // not.
            Assert.All(loader.progress.Zip(loader.progress.Skip(1)), p => Assert.True(p.Second >= p.First));
            var firstFirst = Marker.Journal.FindIndex(j => j.StartsWith("first"));
            // All four creations must come before the earliest first frame. If no first frame was
            // logged the index is -1, Take returns nothing and the count of 0 fails the test.
            Assert.Equal(4, Marker.Journal.Take(firstFirst).Count(j => j.StartsWith("create")));
        }
        Assert.Equal("Game", t.Engine.Scenes.ActiveSceneName); // additive loads leave the active scene alone
        var big = t.Engine.Scenes.GetSceneByName("Big")!;
        Assert.True(t.Engine.Scenes.SetActiveScene(big));
        var made = t.Engine.CreateObject("made-while-big-active");
        // An object created without naming a scene goes to the active one, which is why the unload
        // below takes it along.
        Assert.Same(big, made.Scene);
        t.Engine.Scenes.UnloadSceneAsync(big);
        Assert.True(made.IsDestroyed);
        // Unloading the active scene must leave a valid one in its place, here the remaining Game
        // scene.
        Assert.Equal("Game", t.Engine.Scenes.ActiveSceneName);
    }

    [Fact]
    public void Counted_slices_make_a_load_take_the_same_number_of_frames_every_run()
    {
        static int FramesToLoad()
        {
            var t = new TestEngine();
            t.Engine.Scenes.SlicesPerFrame = 2;
            t.Engine.Scenes.AddSource(new SlicedSource());
            var op = t.Engine.Scenes.LoadSceneAsync("Big");
            var frames = 0;
            // The limit of 100 turns a load that never finishes into a wrong count and not a hang.
            while (!op.IsDone && frames < 100) { t.Step(); frames++; }
            return frames;
        }
        // Four slices plus the final one, two per frame.
        lock (Marker.Journal) Assert.Equal(3, FramesToLoad());
    }

    [Fact]
    public void A_missing_scene_fails_visibly_and_unloading_a_scene_that_is_not_loaded_completes_at_once()
    {
        var t = new TestEngine();
        var loader = t.Engine.CreateObject("loader").AddComponent<Loader>();
        loader.scene = "Nowhere";
        t.Step(2);
        Assert.True(loader.op!.IsDone);
        // The failure is carried by the finished operation, so a caller looping on IsDone still
        // gets out and can read the error.
        Assert.NotNull(loader.op.Error);
        Assert.True(t.Engine.Scenes.UnloadSceneAsync("Nowhere").IsDone);
    }

    [Fact]
    public void Objects_kept_across_loads_survive_a_single_load_and_shutdown_destroys_everything()
    {
        var t = new TestEngine();
        t.Engine.Scenes.AddSource(new CodeSceneSource().Add("Next", (e, s) => e.CreateObject("inNext", s)));
        var kept = t.Engine.CreateObject("kept");
        t.Engine.Scenes.DontDestroyOnLoad(kept);
        var dropped = t.Engine.CreateObject("dropped");
        // Single mode replaces the open scenes, so the plain object goes with its scene while the
        // kept one stays.
        t.Engine.Scenes.LoadSceneAsync("Next", LoadSceneMode.Single);
        t.Step(2);
        Assert.True(dropped.IsDestroyed);
        Assert.False(kept.IsDestroyed);
        Assert.Equal("Next", t.Engine.Scenes.ActiveSceneName);
        t.Engine.Shutdown();
        // Being kept across loads doesn't protect an object from shutdown.
        Assert.True(kept.IsDestroyed);
    }
}
