/*
 * Makes one enemy fire and compares the bullets its gun counts with the rifle_shot sounds active
 * in the SoundManager. Record samples those sounds and adds newly started ones to the shot list,
 * so it has to run at each look; FiredAndHeard therefore calls it inside the condition that
 * StepUntil polls. The same list serves both halves of the test: it must match the bullet count
 * with the sound on, and must not grow once soundOn is false.
 */
using System.Numerics;
using Breachline.Game.enemies;
using Breachline.Game.flow;
using Breachline.Game.sound;
using Breachline.Platform.Audio;
using State = Breachline.Game.enemies.EnemyAI.State;

namespace Breachline.Game.Tests.enemies;

[Collection(EnemySceneCollection.Name)]
public sealed class GunfireSoundTests
{
    [Theory]
    [InlineData("Soldier")]
    [InlineData("SWAT")]
    public void Every_burst_is_heard_from_the_gun_in_changing_variants_and_not_while_the_sound_is_off(string kind)
    {
        var s = new EnemyScene(hitInterval: 30f);
        var soundOn = new SharedVariable<bool> { initialValue = true };
        SoundManager manager;
        using (s.Engine.MakeCurrent()) manager = new SoundManager(new SharedVariable<bool>(), soundOn);
        var enemy = s.Spawn(kind, new Vector3(0f, 0f, 20f));
        var gun = enemy.GetComponent<GunfireController>()!;
        var shots = new List<(SoundController sound, AudioClip clip)>();
        // A finished sound is reused for a later shot: a play counts when its sound was not playing at the last look.
        var playing = new HashSet<SoundController>();
        var seen = new List<SoundController>();
        void Record()
        {
            seen.Clear();
            foreach (var sound in manager.ActiveSounds)
                if (sound.key == "rifle_shot")
                {
                    seen.Add(sound);
                    if (!playing.Contains(sound)) shots.Add((sound, sound.source!.clip!));
                }
            playing.Clear();
            playing.UnionWith(seen);
        }
        bool FiredAndHeard(int bullets)
        {
            // Recording comes before the result is worked out, so shots heard at looks that return
            // false are kept too.
            Record();
            return gun.BulletsFired >= bullets && !EnemyScene.AI(enemy).IsFiring;
        }

        s.Step1(2);
        using (s.Engine.MakeCurrent()) EnemyScene.AI(enemy).ChangeAIState(State.Fire);
        Assert.True(s.StepUntil(() => FiredAndHeard(2 * gun.numberOfBullet), 8f));
        // A few more frames and a last Record catch sounds that start after the final look.
        s.Step1(3);
        Record();
        Assert.Equal(gun.BulletsFired, shots.Count);
        var muzzle = gun.muzzlePosition!.Position;
        foreach (var (sound, clip) in shots)
        {
            Assert.True(Vector3.Distance(muzzle, sound.Transform.Position) < 0.5f, $"heard at {sound.Transform.Position}, muzzle at {muzzle}");
            Assert.Equal(1f, sound.source!.spatialBlend);
            Assert.InRange(sound.source.minDistance, 2f, 30f);
            Assert.InRange(sound.source.maxDistance, 60f, 500f);
        }
        // Only neighbours are compared: clips A, B, A pass, while A, A fails.
        for (var i = 1; i < shots.Count; i++) Assert.NotSame(shots[i - 1].clip, shots[i].clip);

        soundOn.Value = false;
        var fired = gun.BulletsFired;
        var heard = shots.Count;
        // BulletsFired keeps its count from the first half, so the wait is for one burst beyond
        // it.
        Assert.True(s.StepUntil(() => FiredAndHeard(fired + gun.numberOfBullet), 8f));
        s.Step1(3);
        Record();
        Assert.Equal(heard, shots.Count);
    }
}
