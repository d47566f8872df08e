using Breachline.Game.enemies;
using Breachline.Game.tank;
using Breachline.Platform.Content;
using Breachline.Platform.Hosting;
using Breachline.Platform.Objects;
using Breachline.Platform.Scenes;

namespace Breachline.Game.flow;

/// <summary>
/// The game's own rules for its content, checked at start-up after the platform's: every chapter
/// names a scene that exists and holds an object tagged "LevelParent", and every level has a
/// template whose root carries a <see cref="Level"/>; every level template has at least one step
/// to play (a level without one would finish the moment it starts); every tank template has the
/// wheels its drive and track animation read (<see cref="TankWheelLayout.Problem"/>); enemies follow
/// their own rules (<see cref="EnemyContentCheck"/>); the first level of the first chapter, when it
/// holds a <see cref="Tutorial"/>, holds a "Highlight" target.
/// Scenes and templates are built in a scratch engine with the lifecycle held, so no component runs
/// and nothing reaches the player's data.
/// </summary>
public static class ChapterContentCheck
{
    public static List<string> Check(ContentCatalog catalog)
    {
        var problems = new List<string>();
        // A new engine makes itself current; the caller's engine is current again afterwards.
        var previous = Engine.HasCurrent ? Engine.Current : null;
        var engine = new Engine(0, new Log { WriteToStderr = false });
        try
        {
            CheckConfigs(catalog, engine, problems);
            CheckTemplates(catalog, engine, problems);
        }
        finally
        {
            previous?.MakeCurrent();
        }
        return problems;
    }

    // Every asset is made here once, so an asset its own checks refuse (a ragdoll whose limits cross) is
    // named with the rest instead of stopping the whole check, and the game, at the first one.
    private static Asset? TryGet(AssetRegistry assets, string id, List<string> problems)
    {
        try
        {
            return assets.Get(id);
        }
        catch (ContentException e)
        {
            foreach (var p in e.Problems) problems.Add(p.ToString());
            return null;
        }
    }

    private static void CheckConfigs(ContentCatalog catalog, Engine engine, List<string> problems)
    {
        var assets = AssetRegistry.For(engine, catalog);
        var checkedScenes = new Dictionary<string, string?>(StringComparer.Ordinal);
        foreach (var id in catalog.AssetIds)
        {
            if (TryGet(assets, id, problems) is not ChapterConfig config) continue;
            if (config.chapters.Count == 0) problems.Add($"asset {id}: chapters: expected at least one chapter, found none");
            for (var c = 0; c < config.chapters.Count; c++)
            {
                var chapter = config.chapters[c];
                var at = $"asset {id}: chapters[{c}]";
                if (chapter == null)
                {
                    problems.Add($"{at}: expected a chapter, found nothing");
                    continue;
                }
                if (!checkedScenes.TryGetValue(chapter.path, out var sceneProblem))
                    checkedScenes[chapter.path] = sceneProblem = CheckScene(engine, catalog, chapter.path);
                if (sceneProblem != null) problems.Add($"asset {chapter.Id}: path: {sceneProblem}");
                if (chapter.levels.Count == 0) problems.Add($"asset {chapter.Id}: levels: expected at least one level, found none");
                for (var l = 0; l < chapter.levels.Count; l++)
                {
                    var template = chapter.levels[l]?.levelTemplate;
                    var where = $"asset {chapter.Id}: levels[{l}].levelTemplate";
                    if (template == null) problems.Add($"{where}: expected a level template, found none");
                    else if (!HasLevelOnRoot(engine, template)) problems.Add($"{where}: expected a template whose root has a Level, found {template.Name} without one");
                    else if (c == 0 && l == 0 && TutorialWithoutTarget(engine, template)) problems.Add($"{where}: expected the first level's tutorial to have an object tagged \"Highlight\" to find, found {template.Name} without one");
                }
            }
        }
    }

    private static void CheckTemplates(ContentCatalog catalog, Engine engine, List<string> problems)
    {
        var roots = new List<(string id, GameObject root)>();
        var bakedTypes = new HashSet<int>();
        foreach (var id in catalog.TemplateIds)
        {
            GameObject built;
            using (engine.Lifecycle.Suspend()) built = catalog.GetTemplate(id).Instantiate(engine);
            roots.Add((id, built));
            EnemyContentCheck.AddBakedTypes(built, bakedTypes);
        }
        foreach (var (id, root) in roots)
        {
            EnemyContentCheck.Check(id, root, bakedTypes, problems);
            if (root.GetComponent<PlayerTankController>() != null)
            {
                var problem = TankWheelLayout.Problem(root);
                if (problem != null) problems.Add($"template {id}: {problem}");
            }
            if (root.GetComponent<Level>() is { } level && StepsProblem(root, level) is { } steps)
                problems.Add(new ContentProblem(id + ".json", steps.jsonPath, steps.message).ToString());
        }
    }

    /// <summary>Where a level template fails to give its step controller a step, as the JSON path of
    /// the field or object at fault; null when it has one. Only active steps count, as at play.</summary>
    private static (string jsonPath, string message)? StepsProblem(GameObject root, Level level)
    {
        var controller = level.stepController;
        if (controller == null)
        {
            var at = $"$.root.components[{IndexOf(root, level)}].fields.stepController";
            return (at, "expected the level's StepController, found none");
        }
        var steps = new List<LevelStep>();
        controller.GameObject.GetComponentsInChildren(steps, false);
        if (steps.Count > 0) return null;
        return (PathOf(controller.Transform), $"expected at least one active LevelStep under the StepController on \"{controller.GameObject.Name}\", found none");
    }

    internal static int IndexOf(GameObject go, Component component)
    {
        var list = go.Components;
        for (var i = 0; i < list.Count; i++)
            if (list[i] == component) return i;
        return -1;
    }

    // Children are built in the order the file lists them, so the object's place is its JSON path.
    internal static string PathOf(Transform t)
    {
        if (t.Parent == null) return "$.root";
        var parent = t.Parent;
        for (var i = 0; i < parent.ChildCount; i++)
            if (parent.GetChild(i) == t) return $"{PathOf(parent)}.children[{i}]";
        return PathOf(parent);
    }

    private static string? CheckScene(Engine engine, ContentCatalog catalog, string path)
    {
        var source = new ContentSceneSource(catalog);
        if (!source.HasScene(path)) return $"expected the name of a chapter scene, found \"{path}\", which no scene file has";
        var scene = engine.Scenes.CreateScene(path);
        using (engine.Lifecycle.Suspend())
            foreach (var _ in source.Build(engine, scene)) { }
        var found = false;
        foreach (var root in scene.RootObjects) found |= HasTag(root.Transform, ChapterManager.LevelParentTag);
        return found ? null : $"expected a scene with an object tagged \"{ChapterManager.LevelParentTag}\", found \"{path}\" without one";
    }

    // Tags of a held tree are not registered yet, so the tree is walked.
    private static bool HasTag(Transform t, string tag)
    {
        if (t.GameObject.CompareTag(tag)) return true;
        for (var i = 0; i < t.ChildCount; i++)
            if (HasTag(t.GetChild(i), tag)) return true;
        return false;
    }

    // The tutorial of a fresh game's first level sweeps for a "Highlight" target with fire and pause
    // hidden: without one it would wait for ever.
    private static bool TutorialWithoutTarget(Engine engine, ObjectTemplate template)
    {
        GameObject root;
        using (engine.Lifecycle.Suspend()) root = template.Instantiate(engine);
        return root.GetComponentInChildren<Tutorial>(true) != null && !HasTag(root.Transform, "Highlight");
    }

    private static bool HasLevelOnRoot(Engine engine, ObjectTemplate template)
    {
        // The scratch engine is dropped after the check, with whatever was built in it.
        using (engine.Lifecycle.Suspend()) return template.Instantiate(engine).GetComponent<Level>() != null;
    }
}
