/*
 * Builds a three-step level from JSON held in memory and checks how steps begin, end and resume.
 * Arena loads the content, registers counters on the binder's events, stores the step to resume at
 * and only then creates and initialises the level. Tests start the level with StartFirstStep, hit
 * targets through their DamageReceiver and call Frame, because a cleared step ends on a later
 * frame and not at the moment of the kill.
 */
using Breachline.Game.flow;
using Breachline.Game.tank;
using Breachline.Platform.Cameras;
using Breachline.Platform.Content;
using Breachline.Platform.Hosting;
using Breachline.Platform.Scenes;

namespace Breachline.Game.Tests.flow;

/// <summary>A level of three steps with two targets each, from a small content folder.</summary>
public sealed class LevelStepTests
{
    private const float Dt = 1f / 60f;

    /// <summary>
    /// Spaces the steps 10 units apart along z. Step 1 has its route at z 10 and 15, its targets at
    /// 25 and its look point at 30. With two dollar signs the doubled braces insert values and
    /// single braces stay plain JSON.
    /// </summary>
    private static string Step(int n) => $$"""
        { "name": "Step {{n}}",
          "components": [ { "type": "LevelStep", "fields": { "stepController": ".." } },
                          { "type": "MovementPointController", "fields": { "pointContainer": "Route", "lookPoint": "Look" } } ],
          "children": [
            { "name": "Route", "components": [ { "type": "PointContainer" } ],
              "children": [ { "name": "A", "position": [0, 0, {{n * 10}}] }, { "name": "B", "position": [2, 0, {{n * 10 + 5}}] } ] },
            { "name": "Look", "position": [0, 1, {{n * 10 + 20}}] },
            { "template": "templates/target", "name": "Target 1", "position": [-3, 0, {{n * 10 + 15}}] },
            { "template": "templates/target", "name": "Target 2", "position": [3, 0, {{n * 10 + 15}}] } ] }
        """;

    /// <summary>
    /// The names used as keys are the paths by which the JSON entries refer to each other, so
    /// renaming one means changing its references. Targets start with 2 health, which the hit
    /// amounts in the tests depend on.
    /// </summary>
    private static readonly Dictionary<string, string> Files = new()
    {
        ["assets/flow.json"] = """
            { "assets": {
                "created": { "type": "SharedEvent<int>" }, "completed": { "type": "SharedEvent" },
                "stepDone": { "type": "SharedEvent" }, "last": { "type": "SharedVariable<int>" },
                "alarm": { "type": "SharedVariable<bool>" }, "hp": { "type": "SharedVariable<int>", "fields": { "initialValue": 2 } } } }
            """,
        ["templates/target.json"] = """
            { "root": { "components": [
                { "type": "StepTarget", "fields": { "health": { "variable": { "copyOf": "assets/flow/hp" } } } },
                { "type": "DamageReceiver", "fields": { "health": { "variable": { "copyOf": "assets/flow/hp" } } } } ],
              "children": [ { "name": "Board", "components": [ { "type": "PrimitiveModel" } ] } ] } }
            """,
        ["templates/level.json"] = $$"""
            { "root": { "name": "Level",
                "components": [ { "type": "Level", "fields": { "stepController": ".", "endCamera": "End Camera", "playerSpawnPoint": "Spawn" } },
                                { "type": "StepController" }, { "type": "BasicLevelController" } ],
                "children": [ { "name": "Spawn" }, { "name": "End Camera", "components": [ { "type": "VirtualCamera", "fields": { "bodyMode": "Orbit" } } ] },
                              {{Step(1)}}, {{Step(2)}}, {{Step(3)}} ] } }
            """,
        ["scenes/arena.json"] = """
            { "objects": [ { "name": "Binder", "components": [ { "type": "GlobalBinder", "fields": {
                "levelCreateEvent": "assets/flow/created", "levelCompletedEvent": "assets/flow/completed",
                "stepCompletedEvent": "assets/flow/stepDone", "lastPlayedLevelStepIndex": "assets/flow/last", "alarm": "assets/flow/alarm" } } ] } ] }
            """,
    };

    private sealed class Arena
    {
        public readonly Engine engine = new(1, new Log { WriteToStderr = false });
        public Level level = null!;
        public GlobalBinder binder = null!;
        public int completed;
        public int stepsDone;

        /// <summary>
        /// The order matters. The binder must exist before its events and variables are used, and
        /// the resume index must be set before Init, which prepares the steps from it. The chapter
        /// scene is made active before the level is instantiated, so that unloading that scene
        /// takes the level with it.
        /// </summary>
        public Arena(int resumeAt)
        {
            engine.AddModule(new CameraRig());
            var catalog = ContentCatalog.Load(Files);
            catalog.AttachTo(engine);
            engine.Scenes.LoadSceneAsync("arena", LoadSceneMode.Single);
            using var _ = engine.MakeCurrent();
            // The scene loads over some frames, so this steps until the binder appears, ten frames
            // at most.
            for (var i = 0; i < 10 && GlobalBinder.Instance == null; i++) engine.Step(Dt);
            binder = GlobalBinder.Instance!;
            binder.levelCompletedEvent!.Register(() => completed++);
            binder.stepCompletedEvent!.Register(() => stepsDone++);
            binder.lastPlayedLevelStepIndex!.Value = resumeAt;
            engine.Scenes.SetActiveScene(engine.Scenes.CreateScene("chapter"));
            level = catalog.GetTemplate("templates/level").Instantiate(engine).GetComponent<Level>()!;
            level.Init();
            engine.Step(Dt);
        }

        public LevelStep StepAt(int i) => level.stepController!.Steps[i];
        public void Frame() => engine.Step(Dt);

        /// <summary>
        /// Searches the objects themselves, inactive ones included, so it still returns targets
        /// that are dead. The step's own Targets list shrinks as they die.
        /// </summary>
        public static List<StepTarget> Targets(LevelStep step)
        {
            var list = new List<StepTarget>();
            step.GameObject.GetComponentsInChildren(list, true);
            return list;
        }

        /// <summary>
        /// A hit of 3 exceeds the 2 health, so each target dies at once. No frame is stepped here,
        /// which leaves the clear pending until the caller calls Frame.
        /// </summary>
        public void Kill(LevelStep step)
        {
            foreach (var target in Targets(step)) target.GetComponent<DamageReceiver>()!.Hit(3);
        }
    }

    /// <summary>
    /// The check for an empty list is needed because Assert.All passes when there is nothing to
    /// look at.
    /// </summary>
    private static List<Platform.Rendering.MeshRenderer> Renderers(Platform.Objects.GameObject go)
    {
        var list = new List<Platform.Rendering.MeshRenderer>();
        go.GetComponentsInChildren(list, true);
        Assert.NotEmpty(list);
        return list;
    }

    [Fact]
    public void Each_step_ends_on_the_frame_after_its_last_target_dies_and_the_level_completes_once()
    {
        var a = new Arena(0);
        using var _ = a.engine.MakeCurrent();
        // Nothing in the level is drawn until its step begins, and in the loop the next step stays
        // hidden while the current one runs.
        Assert.All(Renderers(a.level.GameObject), r => Assert.False(r.Enabled));
        a.level.StartFirstStep();
        for (var i = 0; i < 3; i++)
        {
            var step = a.StepAt(i);
            Assert.All(Renderers(step.GameObject), r => Assert.True(r.Enabled));
            if (i < 2) Assert.All(Renderers(a.StepAt(i + 1).GameObject), r => Assert.False(r.Enabled));
            Assert.Same(step, a.level.stepController!.CurrentStep);
            Assert.Equal(i, a.binder.lastPlayedLevelStepIndex!.Value);
            Assert.Equal(2, step.Targets.Count);
            var targets = Arena.Targets(step);
            // Two hits of 1 use up the 2 health. The third lands on a dead target and must not
            // remove a second one from the step, so exactly one remains.
            targets[0].GetComponent<DamageReceiver>()!.Hit(1);
            targets[0].GetComponent<DamageReceiver>()!.Hit(1);
            targets[0].GetComponent<DamageReceiver>()!.Hit(1);
            Assert.Single(step.Targets);
            a.Frame();
            Assert.True(step.IsRunning);
            targets[1].GetComponent<DamageReceiver>()!.Hit(5);
            // The last target is dead but the step still runs, as the end comes only with the next
            // frame. That same frame also starts the following step.
            Assert.True(step.IsRunning);
            Assert.Equal(0, a.completed);
            a.Frame();
            Assert.True(step.IsEnded);
            Assert.Equal(i + 1, a.stepsDone);
            if (i < 2) Assert.True(a.StepAt(i + 1).IsRunning);
            else Assert.Same(targets[1].Transform, a.level.endCamera!.follow);
        }
        Assert.Equal(1, a.completed);
        Assert.True(a.level.endCamera!.Enabled);
        a.Frame();
        // Hitting the dead targets of the finished last step again must not raise either counter.
        a.Kill(a.StepAt(2));
        a.Frame();
        Assert.Equal(1, a.completed);
        Assert.Equal(3, a.stepsDone);
    }

    [Fact]
    public void A_step_emptied_before_it_begins_ends_on_the_frame_after_it_begins()
    {
        var a = new Arena(0);
        using var _ = a.engine.MakeCurrent();
        a.level.StartFirstStep();
        // Clears step 1 while step 0 is still running. It must neither start nor end out of turn.
        a.Kill(a.StepAt(1));
        a.Frame();
        Assert.True(a.StepAt(0).IsRunning);
        Assert.False(a.StepAt(1).IsRunning || a.StepAt(1).IsEnded);

        a.Kill(a.StepAt(0));
        // This frame ends step 0 and begins step 1, which stays running although it has no targets
        // left. The next frame ends it and begins step 2.
        a.Frame();
        Assert.True(a.StepAt(1).IsRunning);
        a.Frame();
        Assert.True(a.StepAt(1).IsEnded);
        Assert.True(a.StepAt(2).IsRunning);
        Assert.Equal(0, a.completed);
    }

    [Fact]
    public void Unloading_a_level_with_a_clear_pending_neither_advances_nor_completes()
    {
        var a = new Arena(0);
        using var _ = a.engine.MakeCurrent();
        a.level.StartFirstStep();
        a.Kill(a.StepAt(0));
        // The unload comes after the kills but before any frame, so the clear is still pending
        // when the level is destroyed. The two frames after it give a leftover callback the chance
        // to run, and nothing may be counted.
        a.engine.Scenes.UnloadSceneAsync("chapter");
        Assert.True(a.level.IsDestroyed);
        a.Frame();
        a.Frame();
        Assert.Equal(0, a.binder.lastPlayedLevelStepIndex!.Value);
        Assert.Equal(0, a.completed);
        Assert.Equal(0, a.stepsDone);
    }

    /// <summary>
    /// The level has steps 0 to 2, so an index of 3 or -1 is out of range and play begins at step 0
    /// again.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(2, 2)]
    [InlineData(3, 0)]
    [InlineData(-1, 0)]
    public void A_resumed_level_begins_at_the_stored_step_with_earlier_steps_removed(int resumeAt, int firstStep)
    {
        var a = new Arena(resumeAt);
        using var _ = a.engine.MakeCurrent();
        // Init has already switched off the earlier steps and emptied their target lists, before
        // the first step starts.
        for (var i = 0; i < firstStep; i++)
        {
            Assert.False(a.StepAt(i).GameObject.ActiveSelf);
            Assert.Empty(a.StepAt(i).Targets);
        }
        a.level.StartFirstStep();
        Assert.Same(a.StepAt(firstStep), a.level.stepController!.CurrentStep);
        Assert.Equal(firstStep, a.binder.lastPlayedLevelStepIndex!.Value);
        // A resumed step keeps only one of its two route points, so the tank does not drive the
        // whole route again.
        if (firstStep > 0)
            Assert.Single(a.StepAt(firstStep).GetComponent<MovementPointController>()!.pointContainer!.List);
    }
}
