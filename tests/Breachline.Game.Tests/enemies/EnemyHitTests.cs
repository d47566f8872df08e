/*
 * Covers the pacing of enemy hits on the player's tank, which runs through the shared CanHit flag.
 * A hit that lands clears the flag, the hit manager raises it again after its interval, and
 * soldiers' bullets count as hits only if they leave while it is up. The first two tests drive the
 * flag and the alarm by hand to time the manager; the others put a soldier 18 m away into the Fire
 * state and compare his gun's counters with the tank's health.
 */
using System.Numerics;
using Breachline.Game.enemies;
using Breachline.Game.tank;
using State = Breachline.Game.enemies.EnemyAI.State;

namespace Breachline.Game.Tests.enemies;

[Collection(EnemySceneCollection.Name)]
public sealed class EnemyHitTests
{
    [Fact]
    public void A_hit_clears_the_flag_and_the_manager_sets_it_again_after_its_interval_in_real_time()
    {
        var s = new EnemyScene(hitInterval: 1f);
        s.Step1(2);
        // Bullet time must not stretch the pause between hits.
        s.Engine.Time.timeScale = 0.2f;
        // Clearing the flag by hand stands for a hit and starts the 1 s delay. At a time scale of
        // 0.2 the 1.1 s stepped below are only 0.22 s of game time, so a delay counted in game
        // time would leave the flag down at the end.
        s.CanHit.Value = false;
        s.StepSeconds(0.9f);
        Assert.False(s.CanHit.Value);
        s.StepSeconds(0.2f);
        Assert.True(s.CanHit.Value);
    }

    [Fact]
    public void A_delay_started_by_the_alarm_can_reopen_hits_early_and_a_lowered_alarm_starts_none()
    {
        var s = new EnemyScene(hitInterval: 1f);
        s.Step1(2);
        // Raising the alarm starts a 1 s delay of its own. The flag falls at 0.6 s, yet it is up
        // again at 1.1 s because the alarm's delay ran out at 1.0 s, while the hit's own is not
        // due until 1.6 s.
        s.Alarm.Value = true;
        s.StepSeconds(0.6f);
        s.CanHit.Value = false;
        s.StepSeconds(0.5f);
        Assert.True(s.CanHit.Value);
        // The hit's own delay is still pending and runs too; let it pass.
        s.StepSeconds(1f);
        s.Alarm.Value = false;
        s.CanHit.Value = false;
        // With the alarm lowered only the hit's delay runs, so the flag stays down for its full
        // second.
        s.StepSeconds(0.9f);
        Assert.False(s.CanHit.Value);
        s.StepSeconds(0.2f);
        Assert.True(s.CanHit.Value);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_soldiers_burst_hits_the_tank_only_while_the_flag_allows(bool canHit)
    {
        // Interval long enough that the flag stays down for the whole burst once a hit lands.
        var s = new EnemyScene(hitInterval: 30f);
        var soldier = s.Spawn("Soldier", new Vector3(0f, 0f, 18f));
        var gun = soldier.GetComponent<GunfireController>()!;
        s.CanHit.Value = canHit;
        var from = new List<Vector3>();
        s.World.Tank.GetComponent<DamageReceiver>()!.OnHitFrom += from.Add;
        s.Step1(2);
        using (s.Engine.MakeCurrent()) EnemyScene.AI(soldier).ChangeAIState(State.Fire);
        // Waiting for IsFiring to drop as well lets the burst finish, and the extra second gives
        // the last bullets time to land before health is read.
        Assert.True(s.StepUntil(() => gun.BulletsFired >= 3 && !EnemyScene.AI(soldier).IsFiring, 5f));
        s.StepSeconds(1f);
        if (canHit)
        {
            // Every bullet that left while the flag stood was a hit; the first to land cleared it.
            Assert.Equal(100 - gun.HitsFired * gun.damage, s.TankHealth.Value);
            Assert.True(gun.HitsFired >= 1);
            // Each hit told the tank where it came from: the soldier's gun, for the mark on the screen.
            Assert.Equal(gun.HitsFired, from.Count);
            Assert.All(from, p => Assert.True(Vector3.Distance(p, soldier.Transform.Position) < 2f, $"hit from {p}"));
            Assert.False(s.CanHit.Value);
            // The flag is now down for 30 s, so three more bullets must leave without adding a
            // single hit.
            var hitsSoFar = gun.HitsFired;
            Assert.True(s.StepUntil(() => gun.BulletsFired >= hitsSoFar + 3, 6f));
            Assert.Equal(hitsSoFar, gun.HitsFired);
        }
        else
        {
            Assert.Equal(0, gun.HitsFired);
            Assert.Equal(100, s.TankHealth.Value);
            Assert.Empty(from);
        }
    }

    [Fact]
    public void Hits_deal_no_damage_when_the_game_is_not_in_play()
    {
        var s = new EnemyScene(hitInterval: 30f);
        var soldier = s.Spawn("Soldier", new Vector3(0f, 0f, 18f));
        var gun = soldier.GetComponent<GunfireController>()!;
        s.IsPlaying.Value = false;
        s.Step1(2);
        using (s.Engine.MakeCurrent()) EnemyScene.AI(soldier).ChangeAIState(State.Fire);
        // The gun still counts its hits when the game is not in play; it is the landing that
        // neither takes health nor clears the flag.
        Assert.True(s.StepUntil(() => gun.HitsFired >= 3, 5f));
        s.StepSeconds(1f);
        Assert.Equal(100, s.TankHealth.Value);
        Assert.True(s.CanHit.Value);
    }

    [Fact]
    public void Leaving_fire_mid_burst_ends_the_burst()
    {
        var s = new EnemyScene();
        var soldier = s.Spawn("Soldier", new Vector3(0f, 0f, 18f));
        var ai = EnemyScene.AI(soldier);
        var gun = soldier.GetComponent<GunfireController>()!;
        s.Step1(2);
        using (s.Engine.MakeCurrent()) ai.ChangeAIState(State.Fire);
        Assert.True(s.StepUntil(() => gun.BulletsFired == 1, 3f));
        Assert.True(ai.IsFiring);
        // The state changes after the first bullet, and IsFiring must drop within the call; the
        // second that follows shows that no queued bullet still leaves.
        using (s.Engine.MakeCurrent()) ai.ChangeAIState(State.Move);
        Assert.False(ai.IsFiring);
        s.StepSeconds(1f);
        Assert.Equal(1, gun.BulletsFired);
    }
}
