using System.Numerics;
using Breachline.Game.enemies;
using Breachline.Game.sound;
using Breachline.Game.tank;
using Breachline.Game.ui;
using Breachline.Platform.Hosting;
using Breachline.Platform.Objects;
using Breachline.Platform.Particles;
using Breachline.Platform.Physics;
using Breachline.Platform.Rendering;
using Breachline.Platform.Scenes;
using Breachline.Platform.UI;

namespace Breachline.Game.world;

/// <summary>
/// Fills the effect, bullet, sound and shell pools while a level loads, so that the fight's first shots reuse
/// objects made under the loading cover instead of building them mid-fight. Counts are per gun and
/// generous: a spare object costs a little memory, a missing one a hitch and garbage in play.
/// </summary>
public static class PoolWarmup
{
    /// <summary>Muzzle flashes one gun can have up at once (a flash outlives the gap between shots).</summary>
    public const int FlashesPerGun = 3;
    /// <summary>Bullets in flight for one gun beyond its burst.</summary>
    public const int SpareBulletsPerGun = 2;
    /// <summary>Blasts and muzzle smoke the player's gun can have up at once at its quickest reload.</summary>
    public const int PlayerEffects = 4;
    /// <summary>Shells of the player's in flight at once (a shell lives until it hits, five seconds at most).</summary>
    public const int PlayerShells = 3;
    /// <summary>Shot sounds one gun can have ringing at once.</summary>
    public const int ShotSoundsPerGun = 2;
    /// <summary>Hit sounds on the player's tank that can ring at once.</summary>
    public const int HitSounds = 4;
    /// <summary>Blasts of one kind (barrels, props, helicopters) that can burn at once: one shot sets off a chain.</summary>
    public const int BlastsPerKind = 4;

    // Warm-up effects come up out of sight: they are put away again at once, but one shared emitter keeps its burst.
    private static readonly Vector3 OutOfSight = new(0f, -10_000f, 0f);

    [ThreadStatic] private static List<GunfireController>? _guns;
    [ThreadStatic] private static List<CompassMarker>? _markers;
    [ThreadStatic] private static List<GameObject>? _taken;
    [ThreadStatic] private static List<ExplosionTrigger>? _blasts;
    [ThreadStatic] private static List<FlyingEnemyMover>? _fliers;
    [ThreadStatic] private static List<ParticleSystem>? _particles;
    [ThreadStatic] private static List<OutlineHighlighter>? _outlines;

    /// <summary>Readies the pools for every enemy gun under <paramref name="levelRoot"/> (inactive ones too) and for the player's gun.</summary>
    public static void Warm(Engine engine, GameObject levelRoot, PlayerTankGunController? playerGun)
    {
        var guns = _guns ??= new List<GunfireController>();
        guns.Clear();
        levelRoot.GetComponentsInChildren(guns, true);
        var flashes = new Dictionary<ObjectTemplate, int>();
        var bullets = new Dictionary<ObjectTemplate, int>();
        var sounds = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var gun in guns)
        {
            if (gun.muzzleTemplate != null) Add(flashes, gun.muzzleTemplate, FlashesPerGun);
            if (gun.projectileTemplate != null) Add(bullets, gun.projectileTemplate, gun.numberOfBullet + SpareBulletsPerGun);
            if (gun.ShotSoundKey is { } key) Add(sounds, key, ShotSoundsPerGun);
        }
        foreach (var (key, count) in sounds) SoundManager.Prepare(key, count);
        SoundManager.Prepare(DamageEffect.HitSound, HitSounds);
        guns.Clear();
        var markers = _markers ??= new List<CompassMarker>();
        markers.Clear();
        levelRoot.GetComponentsInChildren(markers, true);
        CompassBar.Of(engine)?.Reserve(markers.Count);
        markers.Clear();
        playerGun?.PrepareShotVoices();
        var ammo = playerGun?.tankConfig?.ammo;
        if (ammo?.fireSmoke != null) Add(flashes, ammo.fireSmoke, PlayerEffects);
        if (ammo?.explosionTemplate != null) Add(flashes, ammo.explosionTemplate, PlayerEffects);
        if (ammo?.projectile != null) ShellRack.Of(engine).Stock(ammo.projectile, PlayerShells);
        TankAmmoProjectile.PrepareBlasts(PlayerShells);
        var blasts = _blasts ??= new List<ExplosionTrigger>();
        levelRoot.GetComponentsInChildren(blasts, true);
        foreach (var blast in blasts)
            if (blast.explosionParticle != null) AddUpTo(flashes, blast.explosionParticle, 1, BlastsPerKind);
        blasts.Clear();
        var fliers = _fliers ??= new List<FlyingEnemyMover>();
        levelRoot.GetComponentsInChildren(fliers, true);
        foreach (var flier in fliers)
            if (flier.explosionParticle != null) AddUpTo(flashes, flier.explosionParticle, 1, BlastsPerKind);
        fliers.Clear();
        // Systems that wait switched off (a wreck's fire) size their buffers now rather than when they light.
        var particles = _particles ??= new List<ParticleSystem>();
        levelRoot.GetComponentsInChildren(particles, true);
        foreach (var ps in particles) ps.Reserve();
        particles.Clear();

        var effects = EffectPool.Of(engine);
        foreach (var (template, count) in flashes) WarmEffects(effects, template, count);
        var objects = EnemyObjectPool.Of(engine);
        foreach (var (template, count) in bullets) WarmObjects(objects, template, count);
        engine.Physics().ReserveQueries();
        PhysicsWorld.For(engine).ReserveForLevel(levelRoot);
        PhysicsWorld.For(engine).RegroupTree();
        WarmOutlines(levelRoot);
        StepListenerWarmup.Reserve(levelRoot);
    }

    // An outline's hull is built the first time the outline shows (an enemy aimed at): built now instead.
    private static void WarmOutlines(GameObject levelRoot)
    {
        var outlines = _outlines ??= new List<OutlineHighlighter>();
        levelRoot.GetComponentsInChildren(outlines, true);
        foreach (var o in outlines)
            if (o.Renderer?.mesh is { vertexCount: > 0 } mesh) OutlineHull.For(mesh);
        outlines.Clear();
    }

    private static void Add<TKey>(Dictionary<TKey, int> counts, TKey key, int count) where TKey : notnull =>
        counts[key] = counts.GetValueOrDefault(key) + count;

    private static void AddUpTo<TKey>(Dictionary<TKey, int> counts, TKey key, int count, int most) where TKey : notnull =>
        counts[key] = Math.Min(most, counts.GetValueOrDefault(key) + count);

    private static void WarmEffects(EffectPool pool, ObjectTemplate template, int count)
    {
        var taken = Taken();
        // Taking them all at once reuses the live ones already free and makes only the rest.
        while (taken.Count < count) taken.Add(pool.Spawn(template, OutOfSight, Quaternion.Identity));
        foreach (var go in taken)
            if (go.GetComponent<PooledEffect>() is { } effect) pool.Return(effect);
        taken.Clear();
    }

    private static void WarmObjects(EnemyObjectPool pool, ObjectTemplate template, int count)
    {
        var taken = Taken();
        while (taken.Count < count) taken.Add(pool.Spawn(template, OutOfSight, Quaternion.Identity, null));
        ObjectTemplate? impact = null;
        foreach (var go in taken)
        {
            impact ??= go.GetComponent<WeaponBullet>()?.impactParticle;
            pool.Release(go);
        }
        taken.Clear();
        // The shared impact emitter is made, and its buffers sized, by its first burst.
        if (impact != null) pool.Emit(impact, OutOfSight, Quaternion.Identity);
    }

    private static List<GameObject> Taken() => _taken ??= new List<GameObject>();
}
