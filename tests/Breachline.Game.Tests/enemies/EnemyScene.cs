using System.Numerics;
using Breachline.Game.enemies;
using Breachline.Game.flow;
using Breachline.Game.tank;
using Breachline.Game.Tests.flow;
using Breachline.Game.Tests.tank;
using Breachline.Platform.Hosting;
using Breachline.Platform.Objects;

namespace Breachline.Game.Tests.enemies;

/// <summary>
/// The player's tank on flat ground at the origin, the global channels, and a level with one step
/// (not begun) and the combat helpers (walking surface, hit pacing, aim points) from their template.
/// Enemies come from the real templates, 25 m in front of the tank.
/// </summary>
internal sealed class EnemyScene
{
    public TankScene World { get; }
    public SharedVariable<bool> CanHit { get; } = new() { initialValue = true };
    public SharedVariable<bool> Alarm { get; } = new();
    public SharedVariable<bool> IsPlaying { get; } = new() { initialValue = true };
    public SharedVariable<int> TankHealth { get; } = new() { initialValue = 100 };
    public GameObject Level { get; }
    public LevelStep Step { get; }
    public EnemyHitManager HitManager { get; }

    public Engine Engine => World.Engine;

    public EnemyScene(float hitInterval = 2f, FrameClock? clock = null)
    {
        World = new TankScene(relief: 0f, clock: clock);
        using var _ = Engine.MakeCurrent();
        var binder = new GameObject("Binder").AddComponent<GlobalBinder>();
        binder.enemySoldierCanHit = CanHit;
        binder.alarm = Alarm;
        binder.isPlaying = IsPlaying;
        binder.stepCompletedEvent = new SharedEvent();
        World.Tank.GetComponent<DamageReceiver>()!.health = new SharedReference<int>(TankHealth);
        Level = new GameObject("Level");
        var step = new GameObject("Step 1", Level.Transform);
        Step = step.AddComponent<LevelStep>();
        var combat = Engine.Instantiate(World.Catalog.GetTemplate("templates/enemies/Combat"), Level.Transform);
        HitManager = combat.GetComponent<EnemyHitManager>()!;
        HitManager.defaultHitInterval = hitInterval;
        // The surface reaches 20 m past the level's outermost object; this marker makes it cover the fight.
        new GameObject("Far Corner", Level.Transform).Transform.Position = new Vector3(0f, 0f, 40f);
    }

    /// <summary>An enemy of <paramref name="kind"/> ("Soldier", "SWAT") in the step, facing the tank, with cover points if given.</summary>
    public GameObject Spawn(string kind, Vector3 at, params Vector3[] coverPoints)
    {
        using var _ = Engine.MakeCurrent();
        var enemy = Engine.Instantiate(World.Catalog.GetTemplate("templates/enemies/" + kind), at,
            Quaternion.CreateFromYawPitchRoll(MathF.PI, 0f, 0f), Step.Transform);
        var cover = enemy.GetComponent<CoverBehaviour>()!;
        if (coverPoints.Length == 0) return enemy;
        var points = new GameObject(enemy.Name + " Cover", Step.Transform);
        for (var i = 0; i < coverPoints.Length; i++)
            new GameObject("Point " + i, points.Transform).Transform.Position = coverPoints[i];
        cover.coverPoints = points.AddComponent<PointContainer>();
        return enemy;
    }

    public void Step1(int frames = 1) => World.Step(frames);
    public void StepSeconds(float seconds) => World.StepSeconds(seconds);
    public bool StepUntil(Func<bool> done, float seconds) => World.StepUntil(done, seconds);

    /// <summary>Lets the first frames pass, begins the step and raises the alarm as the tank's first shot would.</summary>
    public void BeginAndAlarm()
    {
        Step1(2);
        using (Engine.MakeCurrent()) Step.Begin();
        Step1();
        Alarm.Value = true;
    }

    /// <summary>An enemy of <paramref name="kind"/> in the step, turned <paramref name="yawDegrees"/> from facing +z (180 faces the tank).</summary>
    public GameObject SpawnFacing(string kind, Vector3 at, float yawDegrees)
    {
        using var _ = Engine.MakeCurrent();
        return Engine.Instantiate(World.Catalog.GetTemplate("templates/enemies/" + kind), at,
            Quaternion.CreateFromYawPitchRoll(yawDegrees * MathF.PI / 180f, 0f, 0f), Step.Transform);
    }

    public static int Health(GameObject enemy) => enemy.GetComponent<DamageReceiver>()!.Health;
    public static EnemyAI AI(GameObject enemy) => enemy.GetComponent<EnemyAI>()!;
}
