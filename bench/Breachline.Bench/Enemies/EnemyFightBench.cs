using System.Numerics;
using BenchmarkDotNet.Attributes;
using Breachline.Game.enemies;
using Breachline.Game.flow;
using Breachline.Platform.Hosting;
using Breachline.Platform.Objects;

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
        var (engine, catalog, step, alarm) = FightWorld.Build(new Vector2(80f, 120f));
        _engine = engine;
        using var _ = _engine.MakeCurrent();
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
}
