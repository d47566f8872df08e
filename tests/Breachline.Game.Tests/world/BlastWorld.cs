using System.Numerics;
using Breachline.Game.flow;
using Breachline.Game.sound;
using Breachline.Game.tank;
using Breachline.Game.Tests.sound;
using Breachline.Game.Tests.tank;
using Breachline.Game.world;
using Breachline.Platform.Content;
using Breachline.Platform.Hosting;
using Breachline.Platform.Objects;
using Breachline.Platform.Physics;

namespace Breachline.Game.Tests.world;

/// <summary>
/// A silent headless game on flat ground with the repository's content and physics layers, the
/// global explosion channel and play flag, and a sound manager whose effects can be counted by key.
/// </summary>
internal sealed class BlastWorld : HeadlessGame
{
    public BlastWorld(bool playing = true)
    {
        Catalog = TankScene.LoadContent();
        var assets = Catalog.AttachTo(Engine);
        GameBootstrap.ApplyLayers(Catalog, assets, Engine);
        IsPlaying = new SharedVariable<bool> { initialValue = playing };
        Engine.AddService(Counters);
        Do(() =>
        {
            Sounds = new SoundManager(new SharedVariable<bool> { initialValue = false }, new SharedVariable<bool> { initialValue = true });
            var binder = new GameObject("Binder").AddComponent<GlobalBinder>();
            binder.explosionEvent = ExplosionEvent;
            binder.isPlaying = IsPlaying;
            var ground = new GameObject("Ground");
            ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
            ground.AddComponent<BoxCollider>().size = new Vector3(200f, 1f, 200f);
        });
    }

    public ContentCatalog Catalog { get; }
    public RunCounters Counters { get; } = new();
    public SharedEvent ExplosionEvent { get; } = new();
    public SharedVariable<bool> IsPlaying { get; }
    public SoundManager Sounds { get; private set; } = null!;

    public T Asset<T>(string id) where T : Asset => Engine.GetService<AssetRegistry>()!.Get<T>(id);

    public GameObject Spawn(string template, Vector3 at, float yaw = 0f) =>
        Do(() => Engine.Instantiate(Catalog.GetTemplate(template), at, Quaternion.CreateFromYawPitchRoll(yaw * MathF.PI / 180f, 0f, 0f)));

    /// <summary>A 1 × 2 × 1 box at <paramref name="at"/> with its own health, its collider tagged as given.</summary>
    public DamageReceiver Receiver(string name, Vector3 at, string tag = ExplosionTrigger.TargetTag, int health = 100)
    {
        return Do(() =>
        {
            var go = new GameObject(name) { Tag = tag };
            go.Transform.Position = at;
            go.AddComponent<BoxCollider>().size = new Vector3(1f, 2f, 1f);
            var r = go.AddComponent<DamageReceiver>();
            r.health = new SharedReference<int>(health);
            return r;
        });
    }

    /// <summary>A bare trigger at <paramref name="at"/>: no delay, no effect, the given reach.</summary>
    public ExplosionTrigger Trigger(Vector3 at, float radius = 5f, float force = 4000f, int damage = 2)
    {
        return Do(() =>
        {
            var t = new GameObject("Blast").AddComponent<ExplosionTrigger>();
            t.Transform.Position = at;
            t.radius = radius;
            t.force = force;
            t.damage = damage;
            return t;
        });
    }

    /// <summary>Sound effects of <paramref name="key"/> started so far and still playing.</summary>
    public int Playing(string key)
    {
        var n = 0;
        foreach (var s in Sounds.ActiveSounds)
            if (s.key == key) n++;
        return n;
    }

    public bool StepUntil(Func<bool> done, float seconds)
    {
        for (var t = 0f; t < seconds; t += Dt)
        {
            if (done()) return true;
            Step();
        }
        return done();
    }
}
