using BenchmarkDotNet.Attributes;
using Breachline.Game.enemies;
using Breachline.Game.flow;
using Breachline.Platform.Content;
using Breachline.Platform.Hosting;
using Breachline.Platform.Navigation;
using Breachline.Platform.Objects;
using Breachline.Platform.Physics;
using Breachline.Platform.Scenes;

namespace Breachline.Bench.Navigation;

/// <summary>
/// The walking surfaces of a real level, baked as its level start does: the chapter scene's ground
/// and props and the level's own, gathered once, then one surface for soldiers and one for tanks.
/// The largest level of each chapter with tanks, and the town's biggest.
/// </summary>
[MemoryDiagnoser]
public class LevelBakeBench
{
    private Engine _engine = null!;
    private LevelNavMeshBaker _baker = null!;

    [Params("town/level3", "desert/level2", "forest/level1")]
    public string level = "town/level3";

    [GlobalSetup]
    public void Setup()
    {
        _engine = new Engine(1, new Log { WriteToStderr = false });
        _engine.AddModule(new PhysicsWorld());
        NavMesh.Of(_engine);
        var catalog = ContentCatalog.LoadDirectory(Enemies.FightWorld.ContentFolder());
        catalog.AttachTo(_engine);
        using var _ = _engine.MakeCurrent();
        var chapter = "chapters/" + level[..level.IndexOf('/')];
        var load = _engine.Scenes.LoadSceneAsync(chapter, LoadSceneMode.Single);
        for (var i = 0; i < 600 && !load.IsDone; i++) _engine.Step(1f / 60f);
        if (!load.Succeeded) throw new InvalidOperationException($"{chapter} did not load: {load.Error}");
        var parent = _engine.FindWithTag(ChapterManager.LevelParentTag) ?? throw new InvalidOperationException("no level parent");
        var root = _engine.Instantiate(catalog.GetTemplate("templates/levels/" + level), parent.Transform);
        _engine.Step(1f / 60f);
        _engine.Step(1f / 60f);
        var bakers = new List<LevelNavMeshBaker>();
        root.GetComponentsInChildren(bakers, true);
        _baker = bakers[0];
        _baker.Bake();
        Console.WriteLine($"// {level}: {NavMesh.Of(_engine).WalkableCellCount} soldier cells, {NavMesh.Of(_engine, 1).WalkableCellCount} tank cells, {_baker.LastBakeMilliseconds:0.0} ms for both");
    }

    /// <summary>Gathering the level's geometry and baking every agent type's surface from it.</summary>
    [Benchmark]
    public void BakeBothSizes()
    {
        using var _ = _engine.MakeCurrent();
        _baker.Bake();
    }
}
