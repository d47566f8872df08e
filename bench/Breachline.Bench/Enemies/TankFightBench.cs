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
/// One frame of the biggest fight a step could hold: 60 enemy soldiers (45 riflemen, 15 SWAT) with
/// their patrol rounds, sight and detection markers, and 6 enemy tanks, all from the game's
/// templates, after the alarm: the soldiers run between looped cover points, the tanks roll between
/// theirs on their own surface, turn their turrets and fire shells, everyone fires at the player's
/// tank. The frame is the whole headless engine frame (physics, navigation, game logic, tweens).
/// </summary>
[MemoryDiagnoser]
public class TankFightBench
{
    private const int Riflemen = 45;
    private const int Swat = 15;
    private const int Tanks = 6;
    private const float Dt = 1f / 60f;

    private Engine _engine = null!;

    [GlobalSetup]
    public void Setup()
    {
        var (engine, catalog, step, alarm) = FightWorld.Build(new Vector2(90f, 140f));
        _engine = engine;
        using var _ = _engine.MakeCurrent();
        PlayerTankController.Instance!.stateMachine!.ChangeState(TankStateMachine.States.ThirdPerson);
        var facing = Quaternion.CreateFromYawPitchRoll(MathF.PI, 0, 0);
        for (var i = 0; i < Riflemen + Swat; i++)
        {
            var x = -39f + (i % 12) * 7f;
            var z = 25f + (i / 12) * 7f;
            var enemy = _engine.Instantiate(catalog.GetTemplate("templates/enemies/" + (i < Riflemen ? "Soldier" : "SWAT")), new Vector3(x, 0, z), facing, step.Transform);
            Points(enemy.GetComponent<CoverBehaviour>()!, step, enemy.Name + " Cover", new Vector3(x + 2.5f, 0, z - 2f), new Vector3(x - 2.5f, 0, z + 1f)).waitDurationBetweenCovers = 1f;
            var patrol = enemy.GetComponent<EnemyPatrol>()!;
            patrol.pointContainer = Container(step, enemy.Name + " Round", new Vector3(x + 2f, 0, z), new Vector3(x - 2f, 0, z));
            patrol.isLoop = true;
        }
        for (var i = 0; i < Tanks; i++)
        {
            var x = -50f + i * 20f;
            var z = 75f + (i % 2) * 10f;
            var enemy = _engine.Instantiate(catalog.GetTemplate("templates/enemies/EnemyTank"), new Vector3(x, 0, z), facing, step.Transform);
            Points(enemy.GetComponent<CoverBehaviour>()!, step, enemy.Name + " Cover", new Vector3(x + 5f, 0, z - 3f), new Vector3(x - 5f, 0, z + 3f)).waitDurationBetweenCovers = 1.5f;
        }
        for (var i = 0; i < 3; i++) _engine.Step(Dt);
        step.Begin();
        // The rounds are walked and the markers fill for a while before the fight.
        for (var i = 0; i < 60; i++) _engine.Step(Dt);
        alarm.Value = true;
        // Long enough for every kind of bullet, shell, flash and spark to have been pooled, and for
        // the tanks to have driven and fired.
        for (var i = 0; i < 60 * 15; i++) _engine.Step(Dt);
        // A fight that has died down would measure an idle frame: say what is going on.
        var guns = new List<GunfireController>();
        step.GameObject.GetComponentsInChildren(guns);
        var movers = new List<NavMeshMover>();
        step.GameObject.GetComponentsInChildren(movers);
        var shots = 0;
        var tanksFired = 0;
        foreach (var gun in guns)
        {
            shots += gun.BulletsFired;
            if (gun.BulletsFired > 0 && gun.GetComponent<EnemyTankController>() != null) tanksFired++;
        }
        var moving = 0;
        foreach (var mover in movers)
            if (mover.Velocity > 0.1f) moving++;
        Console.WriteLine($"// Fight after setup: {shots} bullets and shells fired, {tanksFired} of {Tanks} tanks have fired, {moving} enemies moving");
    }

    [Benchmark]
    public void Frame() => _engine.Step(Dt);

    private static CoverBehaviour Points(CoverBehaviour cover, LevelStep step, string name, params Vector3[] at)
    {
        cover.coverPoints = Container(step, name, at);
        return cover;
    }

    private static PointContainer Container(LevelStep step, string name, params Vector3[] at)
    {
        var points = new GameObject(name, step.Transform);
        for (var i = 0; i < at.Length; i++) new GameObject("P" + i, points.Transform).Transform.Position = at[i];
        return points.AddComponent<PointContainer>();
    }
}
