/*
 * Builds the shared world that the fight benchmarks fill with enemies. Build sets up the engine's
 * modules first, then attaches the content, and only then creates the ground, flags, tank and
 * level. Callers place enemies under the returned step, begin it, and later set the returned alarm
 * to start the fight. ContentFolder finds the game's content on disk and also serves benchmarks
 * that need no fight.
 */
using System.Numerics;
using Breachline.Game.flow;
using Breachline.Game.tank;
using Breachline.Platform.Animation;
using Breachline.Platform.Content;
using Breachline.Platform.Hosting;
using Breachline.Platform.Navigation;
using Breachline.Platform.Objects;
using Breachline.Platform.Particles;
using Breachline.Platform.Physics;
using Breachline.Platform.Tweens;

namespace Breachline.Bench.Enemies;

/// <summary>
/// A headless engine with the game's content, flat ground, the global flags, the player's tank (that
/// never dies) at the origin and a level with one step and its combat helpers, for fight benchmarks.
/// </summary>
internal static class FightWorld
{
    /// <param name="extent">Half the ground's width (x) and its depth ahead of the tank (z), metres.</param>
    public static (Engine engine, ContentCatalog catalog, LevelStep step, SharedVariable<bool> alarm) Build(Vector2 extent)
    {
        var engine = new Engine(1, new Log { WriteToStderr = false });
        engine.AddModule(new PhysicsWorld());
        engine.AddModule(new TweenEngine());
        engine.AddModule(new AnimationModule());
        engine.AddModule(new ParticleRegistry());
        NavMesh.Of(engine);
        var catalog = ContentCatalog.LoadDirectory(ContentFolder());
        catalog.AttachTo(engine);
        // The GameObjects below are created without naming an engine, so this one has to be
        // current. The scope ends when Build returns, and a caller that creates objects afterwards
        // must make the engine current again.
        using var _ = engine.MakeCurrent();

        var ground = new GameObject("Ground");
        // Two triangles form one rectangle, wound so that their right-handed normals point up
        // (+Y). An extent of (80, 120) gives x from -80 to 80 and z from -40 to 120, the 40 behind
        // the tank being fixed.
        ground.AddComponent<MeshCollider>().SetMesh(
            [new Vector3(-extent.X, 0, -40), new Vector3(extent.X, 0, -40), new Vector3(extent.X, 0, extent.Y), new Vector3(-extent.X, 0, extent.Y)], [0, 2, 1, 0, 3, 2]);
        // The binder and the caller hold this same object, which is how setting its Value after
        // Build reaches the game.
        var alarm = new SharedVariable<bool>();
        var binder = new GameObject("Binder").AddComponent<GlobalBinder>();
        binder.alarm = alarm;
        binder.enemySoldierCanHit = new SharedVariable<bool> { initialValue = true };
        binder.isPlaying = new SharedVariable<bool> { initialValue = true };
        var tank = engine.Instantiate(catalog.GetTemplate("templates/tank/PlayerTank"), new Vector3(0, 0.3f, 0), Quaternion.Identity);
        // Replaces the template's health with the largest int, so a long run of hits does not end
        // the fight.
        tank.GetComponent<DamageReceiver>()!.health = new SharedReference<int>(new SharedVariable<int> { initialValue = int.MaxValue });

        var level = new GameObject("Level");
        var step = new GameObject("Step", level.Transform).AddComponent<LevelStep>();
        engine.Instantiate(catalog.GetTemplate("templates/enemies/Combat"), level.Transform);
        return (engine, catalog, step, alarm);
    }

    public static string ContentFolder()
    {
        // Climbs from the program's folder towards the drive root. A "content" folder counts only
        // beside the solution file, so one of the same name in a build output folder is passed
        // over.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var candidate = Path.Combine(d.FullName, "content");
            if (File.Exists(Path.Combine(d.FullName, "Breachline.slnx")) && Directory.Exists(candidate)) return candidate;
        }
        throw new DirectoryNotFoundException("The repository's content folder was not found above " + AppContext.BaseDirectory);
    }
}
