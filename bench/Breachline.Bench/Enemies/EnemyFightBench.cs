using System.Numerics;
using BenchmarkDotNet.Attributes;
using Breachline.Game.enemies;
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
/// One frame of a fight with 60 enemies alive (40 soldiers, 20 SWAT) from the game's templates: they
/// run between looped cover points on the baked surface, decide, fire bursts of pooled tracers with
/// muzzle flashes at the player's tank, and animate. The tank only takes the hits.
/// </summary>
[MemoryDiagnoser]
public class EnemyFightBench
{
    private const int Soldiers = 40;
    private const int Swat = 20;
    private const float Dt = 1f / 60f;

    private Engine _engine = null!;

    [GlobalSetup]
    public void Setup()
    {
        _engine = new Engine(1, new Log { WriteToStderr = false });
        _engine.AddModule(new PhysicsWorld());
        _engine.AddModule(new TweenEngine());
        _engine.AddModule(new AnimationModule());
        _engine.AddModule(new ParticleRegistry());
        NavMesh.Of(_engine);
        var catalog = ContentCatalog.LoadDirectory(ContentFolder());
        catalog.AttachTo(_engine);
        using var _ = _engine.MakeCurrent();

        var ground = new GameObject("Ground");
        ground.AddComponent<MeshCollider>().SetMesh(
            [new Vector3(-80, 0, -40), new Vector3(80, 0, -40), new Vector3(80, 0, 120), new Vector3(-80, 0, 120)], [0, 2, 1, 0, 3, 2]);
        var alarm = new SharedVariable<bool>();
        var binder = new GameObject("Binder").AddComponent<GlobalBinder>();
        binder.alarm = alarm;
        binder.enemySoldierCanHit = new SharedVariable<bool> { initialValue = true };
        binder.isPlaying = new SharedVariable<bool> { initialValue = true };
        var tank = _engine.Instantiate(catalog.GetTemplate("templates/tank/PlayerTank"), new Vector3(0, 0.3f, 0), Quaternion.Identity);
        tank.GetComponent<DamageReceiver>()!.health = new SharedReference<int>(new SharedVariable<int> { initialValue = int.MaxValue });

        var level = new GameObject("Level");
        var step = new GameObject("Step", level.Transform).AddComponent<LevelStep>();
        _engine.Instantiate(catalog.GetTemplate("templates/enemies/Combat"), level.Transform);
        for (var i = 0; i < Soldiers + Swat; i++)
        {
            var x = -36f + (i % 12) * 6.5f;
            var z = 25f + (i / 12) * 7f;
            var kind = i < Soldiers ? "Soldier" : "SWAT";
            var enemy = _engine.Instantiate(catalog.GetTemplate("templates/enemies/" + kind), new Vector3(x, 0, z), Quaternion.CreateFromYawPitchRoll(MathF.PI, 0, 0), step.Transform);
            var points = new GameObject(enemy.Name + " Cover", step.Transform);
            new GameObject("A", points.Transform).Transform.Position = new Vector3(x + 2.5f, 0, z - 2f);
            new GameObject("B", points.Transform).Transform.Position = new Vector3(x - 2.5f, 0, z + 1f);
            var cover = enemy.GetComponent<CoverBehaviour>()!;
            cover.coverPoints = points.AddComponent<PointContainer>();
            cover.waitDurationBetweenCovers = 1f;
        }
        for (var i = 0; i < 3; i++) _engine.Step(Dt);
        step.Begin();
        _engine.Step(Dt);
        alarm.Value = true;
        // Long enough for every kind of bullet, flash and spark to have been pooled.
        for (var i = 0; i < 60 * 15; i++) _engine.Step(Dt);
    }

    [Benchmark]
    public void Frame() => _engine.Step(Dt);

    internal static string ContentFolder()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var candidate = Path.Combine(d.FullName, "content");
            if (File.Exists(Path.Combine(d.FullName, "Breachline.slnx")) && Directory.Exists(candidate)) return candidate;
        }
        throw new DirectoryNotFoundException("The repository's content folder was not found above " + AppContext.BaseDirectory);
    }
}
