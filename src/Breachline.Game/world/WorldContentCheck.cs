/*
 * Builds the catalog's templates and scenes in an engine of its own and gathers broken content
 * rules as readable messages. Check looks at the physics layer assets first, then hands each built
 * root to CheckTree, which walks the hierarchy and tests components by type. The helpers search up
 * or down the tree for what a rule needs and name the object's place in it. One shared list
 * collects the messages, so a broken rule does not stop the rules after it.
 */
using Breachline.Game.enemies;
using Breachline.Platform.Content;
using Breachline.Platform.Hosting;
using Breachline.Platform.Objects;
using Breachline.Platform.Physics;
using Breachline.Platform.Rendering;

namespace Breachline.Game.world;

/// <summary>
/// The game's rules for blasts and breakable props, checked at start-up: the physics layer settings
/// are sound and there is at most one; no blast has a negative radius; a vehicle's blast comes before
/// the vehicle is removed (2 s after its blast routine starts); an explosive backpack has a trigger
/// beneath it; a destructible's intact version has a collider tagged "Destructible" for blows to find.
/// Templates and scenes are built held, so nothing runs.
/// </summary>
public static class WorldContentCheck
{
    /// <summary>
    /// An empty list means no rule was broken. An exception thrown while content is built is not
    /// turned into a message: it reaches the caller after the finally block has run.
    /// </summary>
    public static List<string> Check(ContentCatalog catalog)
    {
        var problems = new List<string>();
        // Remembered before the checking engine is made, so that the finally block can make it
        // current again even when a build throws. With no current engine beforehand, nothing is
        // put back.
        var previous = Engine.HasCurrent ? Engine.Current : null;
        var engine = new Engine(0, new Log { WriteToStderr = false });
        try
        {
            CheckLayers(catalog, engine, problems);
            foreach (var id in catalog.TemplateIds)
            {
                GameObject root;
                // The suspension covers only the building. CheckTree then reads the configured
                // fields of components that have not started.
                using (engine.Lifecycle.Suspend()) root = catalog.GetTemplate(id).Instantiate(engine);
                CheckTree(root.Transform, $"template {id}", problems);
            }
            foreach (var name in catalog.SceneNames)
            {
                var source = new ContentSceneSource(catalog);
                var scene = engine.Scenes.CreateScene(name);
                // Build hands back its work as a sequence, so the empty loop is what carries it
                // out. It must run to the end inside the suspension, before the scene's roots are
                // walked below.
                using (engine.Lifecycle.Suspend())
                    foreach (var _ in source.Build(engine, scene)) { }
                foreach (var root in scene.RootObjects) CheckTree(root.Transform, $"scene {name}", problems);
            }
        }
        finally
        {
            previous?.MakeCurrent();
        }
        return problems;
    }

    private static void CheckLayers(ContentCatalog catalog, Engine engine, List<string> problems)
    {
        var assets = AssetRegistry.For(engine, catalog);
        string? first = null;
        foreach (var id in catalog.AssetIdsOf<PhysicsLayerSettings>())
        {
            var settings = assets.Get<PhysicsLayerSettings>(id);
            // Later sets are compared with the first one found: for ids a, b and c, both b and c
            // are reported beside a. Each set still has its own settings checked below.
            if (first != null) problems.Add($"asset {id}: expected one set of physics layer settings, found a second beside {first}");
            first ??= id;
            if (settings.Problem() is { } p) problems.Add($"asset {id}: {p}");
        }
    }

    private static void CheckTree(Transform t, string where, List<string> problems)
    {
        var go = t.GameObject;
        var at = $"{where}: {PathOf(t)}";
        // A component takes the first case that matches, and one whose guard finds nothing wrong
        // matches none and adds no message.
        foreach (var c in go.Components)
        {
            switch (c)
            {
                case ExplosionTrigger trigger when trigger.radius < 0f:
                    problems.Add($"{at}: ExplosionTrigger.radius: expected a radius of 0 or more, found {trigger.radius}");
                    break;
                // The blast and the removal are counted from the same moment, so with a removal
                // delay of 2 s a blast delay of 1.9 passes and 2 is reported. A trigger outside
                // the vehicle's own tree is exempt, because removing the vehicle does not take it
                // away.
                case VehicleBlaster vehicle when vehicle.explosionTrigger is { } blast && blast.explosionDelay >= VehicleBlaster.RemovalDelay && IsWithin(blast.Transform, t):
                    problems.Add($"{at}: VehicleBlaster.explosionTrigger: expected a blast delay under {VehicleBlaster.RemovalDelay} s, the vehicle is removed {VehicleBlaster.RemovalDelay} s after its blast starts; found {blast.explosionDelay}");
                    break;
                case ExplosiveBackpack when go.GetComponentInChildren<ExplosionTrigger>(true) == null:
                    problems.Add($"{at}: ExplosiveBackpack: expected an ExplosionTrigger on the backpack or beneath it, found none");
                    break;
                case FlyingEnemyMover mover:
                    FlyingEnemyContentCheck.Check(mover, at, problems);
                    break;
                case DestructibleController prop when prop.staticObject == null || !HasDestructibleCollider(prop.staticObject.Transform):
                    problems.Add($"{at}: DestructibleController.staticObject: expected an intact version with a collider tagged \"{ExplosionTrigger.DestructibleTag}\", found none");
                    break;
            }
        }
        for (var i = 0; i < t.ChildCount; i++) CheckTree(t.GetChild(i), where, problems);
    }

    private static bool IsWithin(Transform t, Transform root)
    {
        // Starts at the object itself, so a trigger on the vehicle's own object counts as within
        // it.
        for (var p = t; p != null; p = p.Parent)
            if (p == root) return true;
        return false;
    }

    // A held tree has not built its colliders yet: what will build one counts.
    private static bool HasDestructibleCollider(Transform t)
    {
        // Tag and collider must sit on the same object: a tagged parent with an untagged collider
        // child does not count. Children are searched whatever this object's own tag is.
        var go = t.GameObject;
        if (go.CompareTag(ExplosionTrigger.DestructibleTag))
            foreach (var c in go.Components)
                if (c is Collider or ColliderSetup or PrimitiveModel { addCollider: true }) return true;
        for (var i = 0; i < t.ChildCount; i++)
            if (HasDestructibleCollider(t.GetChild(i))) return true;
        return false;
    }

    /// <summary>
    /// Names run from the root down, so a Wheel under Car gives Car/Wheel.
    /// </summary>
    private static string PathOf(Transform t) => t.Parent == null ? t.GameObject.Name : PathOf(t.Parent) + "/" + t.GameObject.Name;
}
