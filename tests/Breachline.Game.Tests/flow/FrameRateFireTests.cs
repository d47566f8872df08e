using System.Numerics;
using Breachline.Game.enemies;
using Breachline.Game.Tests.enemies;
using State = Breachline.Game.enemies.EnemyAI.State;

namespace Breachline.Game.Tests.flow;

/// <summary>
/// Enemy fire at other frame lengths than 1/60 s does what it does at 60 frames a second: each
/// figure is measured at the row's rate and compared with the same run at a steady 60 Hz.
/// </summary>
public sealed class FrameRateFireTests
{
    private static readonly Lazy<float> SteadyDamage = new(() => DamagePerMinute(new FrameClock()));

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
    [MemberData(nameof(FrameClock.Rates), MemberType = typeof(FrameClock))]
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
    [MemberData(nameof(FrameClock.Rates), MemberType = typeof(FrameClock))]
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
}
