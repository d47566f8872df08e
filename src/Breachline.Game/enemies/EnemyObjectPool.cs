using System.Numerics;
using Breachline.Game.world;
using Breachline.Platform.Hosting;
using Breachline.Platform.Objects;
using Breachline.Platform.Particles;
using Breachline.Platform.Scenes;

namespace Breachline.Game.enemies;

/// <summary>
/// Keeps spent bullets of one engine for reuse, by template, so that a fight
/// allocates nothing once every kind has been seen. Objects destroyed with their scene meanwhile
/// are simply skipped.
/// </summary>
public sealed class EnemyObjectPool
{
    private readonly Engine _engine;
    private readonly Dictionary<ObjectTemplate, Stack<GameObject>> _free = new();
    private readonly Dictionary<GameObject, ObjectTemplate> _origin = new();
    private readonly Dictionary<ObjectTemplate, ParticleSystem[]> _emitters = new();
    private readonly List<ParticleSystem> _found = new();

    /// <summary>How many impacts at once one shared emitter can show.</summary>
    public const int EmitterCapacity = 24;

    private EnemyObjectPool(Engine engine) => _engine = engine;

    public static EnemyObjectPool Of(Engine engine)
    {
        var pool = engine.GetService<EnemyObjectPool>();
        if (pool != null) return pool;
        pool = new EnemyObjectPool(engine);
        engine.AddService(pool);
        return pool;
    }

    public int FreeCount(ObjectTemplate template) => _free.TryGetValue(template, out var s) ? s.Count : 0;

    /// <summary>A ready object from the template, active at the given pose (world space) under <paramref name="parent"/>.</summary>
    public GameObject Spawn(ObjectTemplate template, Vector3 position, Quaternion rotation, Transform? parent)
    {
        if (_free.TryGetValue(template, out var stack))
        {
            while (stack.Count > 0)
            {
                var go = stack.Pop();
                if (go.IsDestroyed || go.IsDestroyPending)
                {
                    _origin.Remove(go);
                    continue;
                }
                go.Transform.SetParent(parent, false);
                go.Transform.Position = position;
                go.Transform.Rotation = rotation;
                go.SetActive(true);
                return go;
            }
        }
        var made = template.Instantiate(_engine, position, rotation, parent);
        _origin[made] = template;
        return made;
    }

    /// <summary>
    /// Shows a one-shot particle effect at a point without an object of its own: one shared instance of
    /// the template per scene is moved there and emits one burst's worth. Sparks live in world space,
    /// so earlier ones stay where they were thrown. Cheaper than switching objects on and off mid-frame.
    /// </summary>
    public void Emit(ObjectTemplate template, Vector3 position, Quaternion rotation)
    {
        if (!_emitters.TryGetValue(template, out var systems) || systems.Length == 0 || systems[0].IsDestroyed)
        {
            var go = template.Instantiate(_engine, position, rotation, null);
            go.Name = template.Name + " (shared)";
            _found.Clear();
            go.GetComponentsInChildren(_found, true);
            systems = _found.ToArray();
            foreach (var ps in systems)
            {
                ps.maxParticles *= EmitterCapacity;
                ps.looping = false;
                ps.Stop(true);
            }
            var effect = go.GetComponent<PooledEffect>();
            if (effect != null) effect.Enabled = false;
            _emitters[template] = systems;
        }
        var t = systems[0].GameObject.Transform;
        t.Position = position;
        t.Rotation = rotation;
        foreach (var ps in systems) ps.Emit(Math.Max(1, (int)(ps.rateOverTime * ps.duration)));
    }

    /// <summary>Puts the object away (inactive). One the pool did not make is destroyed instead.</summary>
    public void Release(GameObject go)
    {
        if (go.IsDestroyed) return;
        if (!_origin.TryGetValue(go, out var template))
        {
            EngineObject.Destroy(go);
            return;
        }
        go.SetActive(false);
        if (!_free.TryGetValue(template, out var stack)) _free[template] = stack = new Stack<GameObject>();
        stack.Push(go);
    }
}
