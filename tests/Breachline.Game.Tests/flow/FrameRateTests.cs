using System.Numerics;
using Breachline.Game.enemies;
using Breachline.Game.flow;
using Breachline.Game.tank;
using Breachline.Game.Tests.enemies;
using Breachline.Game.Tests.tank;
using Breachline.Game.Tests.ui;
using Breachline.Platform.Hosting;
using Breachline.Platform.Input;
using State = Breachline.Game.enemies.EnemyAI.State;

namespace Breachline.Game.Tests.flow;

/// <summary>
/// The game at other frame lengths than 1/60 s plays as it does at 60 frames a second: each figure is
/// measured at the row's rate and compared with the same run at a steady 60 Hz.
/// </summary>
[Collection(EnemySceneCollection.Name)]
public sealed class FrameRateTests
{
    public static TheoryData<float, float> Rates => new()
    {
        { 20f, 0f },
        { 30f, 0f },
        { 45f, 0f },
        { 60f, 0.2f },
        { 144f, 0f },
    };

    private static readonly Lazy<float> SteadyDamage = new(() => DamagePerMinute(new FrameClock()));
    private static readonly Lazy<float> SteadyRoute = new(() => RouteSeconds(new FrameClock()));
    private static readonly Lazy<BotLevel> SteadyBot = new(() => BotLevel.Play(new FrameClock()));

    // ---- enemy fire ----

    /// <summary>Three soldiers, near and far, fire at the tank for three minutes.</summary>
    /// <remarks>Troopers are left out: their bursts' third bullet is due within a frame of the first
    /// one's arrival, so whether it still leaves as a hit turns on which of the two a frame reaches
    /// first, and a fifth of their damage with it.</remarks>
    private static float DamagePerMinute(FrameClock clock)
    {
        var s = new EnemyScene(hitInterval: 2f, clock: clock);
        var enemies = new[]
        {
            s.Spawn("Soldier", new Vector3(-6f, 0f, 45f)),
            s.Spawn("Soldier", new Vector3(9f, 0f, 30f)),
            s.Spawn("Soldier", new Vector3(2f, 0f, 20f)),
        };
        s.Step1(2);
        using (s.Engine.MakeCurrent())
            foreach (var e in enemies) EnemyScene.AI(e).ChangeAIState(State.Fire);
        var start = s.Engine.Time.time;
        var health = s.TankHealth.Value;
        s.StepSeconds(180f);
        return (float)((health - s.TankHealth.Value) * 60.0 / (s.Engine.Time.time - start));
    }

    [Theory]
    [MemberData(nameof(Rates))]
    public void The_tank_takes_the_same_damage_a_minute_under_the_same_fire(float hz, float jitter)
    {
        var steady = SteadyDamage.Value;
        Assert.True(steady > 20f, $"at 60 Hz the fire dealt only {steady:0.#} a minute");
        var got = DamagePerMinute(new FrameClock(hz, jitter));
        // Which bullets leave before a hit lands shifts by a frame here and there: a fifth either way.
        Assert.InRange(got, steady * 0.8f, steady * 1.2f);
    }

    [Theory]
    [InlineData(50f, 0f)]
    [InlineData(75f, 0f)]
    [InlineData(165f, 0f)]
    [InlineData(60f, 0.15f)]
    [InlineData(20f, 0f)]
    public void Every_hitting_bullet_from_afar_hurts_the_tank(float hz, float jitter)
    {
        // The pacing flag never drops, so every bullet is a hit: all of them must land.
        var s = new EnemyScene(hitInterval: 0f, clock: new FrameClock(hz, jitter));
        var soldier = s.Spawn("Soldier", new Vector3(0f, 0f, 45f));
        var gun = soldier.GetComponent<GunfireController>()!;
        s.Step1(2);
        using (s.Engine.MakeCurrent()) EnemyScene.AI(soldier).ChangeAIState(State.Fire);
        Assert.True(s.StepUntil(() => gun.HitsFired >= 12, 20f));
        using (s.Engine.MakeCurrent()) EnemyScene.AI(soldier).ChangeAIState(State.Idle);
        s.StepSeconds(1f);
        Assert.Equal(100 - gun.HitsFired * gun.damage, s.TankHealth.Value);
    }

    [Theory]
    [MemberData(nameof(Rates))]
    public void A_burst_lasts_as_long_at_any_frame_rate(float hz, float jitter)
    {
        var clock = new FrameClock(hz, jitter);
        foreach (var kind in new[] { "Soldier", "SWAT" })
        {
            var s = new EnemyScene(clock: clock);
            var enemy = s.Spawn(kind, new Vector3(0f, 0f, 25f));
            var gun = enemy.GetComponent<GunfireController>()!;
            var shots = new List<double>();
            gun.OnBulletFired += () => shots.Add(s.Engine.Time.time);
            s.Step1(2);
            using (s.Engine.MakeCurrent()) EnemyScene.AI(enemy).ChangeAIState(State.Fire);
            Assert.True(s.StepUntil(() => shots.Count >= gun.numberOfBullet, 5f), kind);
            var length = shots[gun.numberOfBullet - 1] - shots[0];
            var designed = (gun.numberOfBullet - 1) * gun.delayBetweenBullets;
            // A bullet leaves on the first frame at or after its time: at most one frame late, never early.
            Assert.InRange(length, designed - 1e-4, designed + clock.Nominal * (1f + clock.Jitter) + 1e-4);
        }
    }

    // ---- the tank ----

    /// <summary>Seconds from the order to drive to the arrival, over a route of three points.</summary>
    private static float RouteSeconds(FrameClock clock)
    {
        var s = new TankScene(clock: clock);
        s.StepSeconds(1f);
        var (points, look) = s.ThreePointRoute();
        double? arrivedAt = null;
        var start = s.Engine.Time.time;
        s.Movement.MoveToPoint(points, look, () => arrivedAt = s.Engine.Time.time);
        Assert.True(s.StepUntil(() => arrivedAt != null, 90f), $"no arrival at {clock}");
        Assert.Equal(0, s.Movement.StallRecoveries);
        return (float)(arrivedAt!.Value - start);
    }

    [Theory]
    [MemberData(nameof(Rates))]
    public void Driving_a_steps_route_takes_as_long_at_any_frame_rate(float hz, float jitter)
    {
        var steady = SteadyRoute.Value;
        var got = RouteSeconds(new FrameClock(hz, jitter));
        Assert.InRange(got, steady * 0.95f, steady * 1.05f);
    }

    [Theory]
    [MemberData(nameof(Rates))]
    public void The_reload_lasts_its_upgrade_time_at_any_frame_rate(float hz, float jitter)
    {
        var clock = new FrameClock(hz, jitter);
        var s = new TankScene(controls: true, clock: clock);
        s.Asset<SharedVariable<bool>>("assets/flow/binder/isPlaying").Value = true;
        s.Step(2);
        s.States.ChangeState(TankStateMachine.States.ThirdPerson);
        s.StepSeconds(0.5f);
        var fire = s.Controls!.FireButton!;
        Assert.True(fire.Press());
        var start = s.Engine.Time.time;
        Assert.True(s.StepUntil(() => fire.CanFire, fire.ReloadTime + 1f));
        var length = s.Engine.Time.time - start;
        // The button frees on the first frame after the reload ran out.
        Assert.InRange(length, fire.ReloadTime, fire.ReloadTime + clock.Nominal * (1f + clock.Jitter) + 1e-4);
    }

    /// <summary>Degrees the third-person view turns in a second of a held arrow key, or of a finger
    /// dragging across the screen at a steady speed.</summary>
    private static float Turned(FrameClock clock, bool finger)
    {
        var s = new TankScene(controls: true, clock: clock);
        s.Asset<SharedVariable<bool>>("assets/flow/binder/isPlaying").Value = true;
        s.Step(2);
        s.States.ChangeState(TankStateMachine.States.ThirdPerson);
        s.StepSeconds(0.5f);
        var view = s.Tank.GetComponentInChildren<ThirdPersonCameraController>(true)!;
        var from = view.Angles.Y;
        if (finger)
        {
            var x = 200f;
            s.Input.BeforeFeed = input =>
            {
                x += 1500f * s.Engine.Time.unscaledDeltaTime;
                input.Touch(1, new Vector2(x, 360f));
            };
        }
        else s.Input.Hold(Key.Right);
        s.StepSeconds(1f);
        return view.Angles.Y - from;
    }

    private static readonly Lazy<(float key, float finger)> SteadyTurn = new(() => (Turned(new FrameClock(), false), Turned(new FrameClock(), true)));

    [Theory]
    [MemberData(nameof(Rates))]
    public void A_held_key_or_a_steady_drag_turns_the_view_as_far_at_any_frame_rate(float hz, float jitter)
    {
        var steady = SteadyTurn.Value;
        Assert.True(steady.key > 5f && steady.finger > 5f, $"at 60 Hz the view turned only {steady}");
        var key = Turned(new FrameClock(hz, jitter), false);
        var finger = Turned(new FrameClock(hz, jitter), true);
        // A frame at either end of the second: a tenth either way at the slowest rate.
        Assert.InRange(key, steady.key * 0.9f, steady.key * 1.1f);
        Assert.InRange(finger, steady.finger * 0.9f, steady.finger * 1.1f);
    }

    // ---- a whole level ----

    /// <summary>The first level of the first chapter, played by the bot through the real game from start-up.</summary>
    private sealed record BotLevel(double completed, double failed, double kills, int health, double seconds)
    {
        public static BotLevel Play(FrameClock clock)
        {
            using var run = new HeadlessGameRun(autoplay: true, levels: 1);
            var engine = run.Engine;
            var counters = engine.GetService<RunCounters>()!;
            for (var t = 0.0; t < 300.0 && !engine.QuitRequested;)
            {
                var dt = clock.Next();
                engine.Step(dt);
                t += dt;
            }
            Assert.True(engine.QuitRequested, $"the bot did not finish the level at {clock}");
            Assert.Equal(0, engine.ExceptionCount);
            var bot = (TankAutoplay)engine.InputSource!;
            using var _ = engine.MakeCurrent();
            var health = PlayerTankController.Instance!.GetComponent<DamageReceiver>()!.Health;
            return new BotLevel(counters.Get("levelsCompleted"), counters.Get("levelsFailed"), counters.Get("kills"), health, bot.Outcomes[0].simulatedSeconds);
        }
    }

    [Theory]
    [MemberData(nameof(Rates))]
    public void The_bot_wins_the_first_level_at_any_frame_rate_and_a_seed_repeats_at_its_rate(float hz, float jitter)
    {
        var steady = SteadyBot.Value;
        var got = BotLevel.Play(new FrameClock(hz, jitter));
        Assert.Equal((1.0, 0.0), (got.completed, got.failed));
        Assert.Equal(steady.kills, got.kills);
        // The enemies fought back and hit, about as hard as at 60 Hz.
        Assert.InRange(got.health, 1, 99);
        Assert.InRange(got.health, steady.health - 25, steady.health + 25);
        Assert.InRange(got.seconds, steady.seconds * 0.8, steady.seconds * 1.25);
        if (jitter > 0f) Assert.Equal(got, BotLevel.Play(new FrameClock(hz, jitter)));
    }
}
