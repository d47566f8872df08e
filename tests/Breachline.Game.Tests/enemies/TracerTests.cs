using System.Numerics;
using Breachline.Game.enemies;

namespace Breachline.Game.Tests.enemies;

[Collection(EnemySceneCollection.Name)]
public sealed class TracerTests
{
    // A shot lasts 1 / moveSpeed seconds whatever the range; what the eye follows is the streak. It
    // grows out of the muzzle, never reaching back past the gun, to its share of the range (capped),
    // and is drawn on every frame of the flight.
    [Theory]
    [InlineData(30f)]
    [InlineData(60f)]
    [InlineData(4f)]
    public void A_tracers_streak_grows_from_the_muzzle_to_its_share_of_the_range_and_lasts_the_flight(float range)
    {
        var s = new EnemyScene();
        var template = s.World.Catalog.GetTemplate("templates/enemies/Tracer");
        var muzzle = new Vector3(0f, 1.5f, 30f);
        // Shot away from the tank so that nothing stops it short of its target.
        var target = muzzle + new Vector3(0f, 0f, range);
        WeaponBullet bullet;
        using (s.Engine.MakeCurrent())
        {
            var go = EnemyObjectPool.Of(s.Engine).Spawn(template, muzzle, Quaternion.Identity, null);
            bullet = go.GetComponent<WeaponBullet>()!;
            bullet.Init(target, null);
        }
        var streak = bullet.streak!;
        var full = MathF.Min(range * bullet.streakShare, bullet.streakMaxLength);
        var longest = 0f;
        var frames = 0;
        while (bullet.IsLive)
        {
            Assert.True(streak.GameObject.ActiveInHierarchy);
            var head = bullet.Transform.Position;
            var length = streak.LocalScale.Z;
            var tail = head - Vector3.Normalize(target - muzzle) * length;
            Assert.True(Vector3.Dot(tail - muzzle, target - muzzle) >= -bullet.streakMinLength * range - 1e-3f, $"tail {tail} behind the gun at {muzzle}");
            Assert.True(length <= full + 1e-3f || length <= bullet.streakMinLength + 1e-3f, $"streak {length} m of a {range} m shot");
            longest = MathF.Max(longest, length);
            s.Step1();
            frames++;
            Assert.True(frames < 60, "the bullet never arrived");
        }
        Assert.InRange(frames, 9, 12); // 1 / 6 s at 60 frames a second
        Assert.Equal(MathF.Max(full, bullet.streakMinLength), longest, 2);
    }
}
