using System.Numerics;
using Breachline.Game.world;
using Breachline.Platform.Hosting;
using Breachline.Platform.Objects;
using Breachline.Platform.Particles;
using Breachline.Platform.Scenes;

namespace Breachline.Game.enemies;

/// <summary>
/// Keeps spent bullets of one engine for reuse, by template (one <see cref="ObjectPool{T}"/> each,
/// so the longest-idle object goes out first), so that a fight allocates nothing once every kind has
/// been seen. Objects destroyed with their scene meanwhile are simply skipped.
/// </summary>
public sealed class EnemyObjectPool : IPooledObjects
{
    private readonly Engine _engine;
    private readonly TemplatePools<GameObject> _free;
    private readonly Dictionary<GameObject, ObjectTemplate> _origin = new();
    private readonly Dictionary<ObjectTemplate, ParticleSystem[]> _emitters = new();
    private readonly List<ParticleSystem> _found = new();
    // The request the factories serve: they run inside Spawn only.
    private Vector3 _position;
    private Quaternion _rotation;
    private Transform? _parent;

    /// <summary>How many impacts at once one shared emitter can show.</summary>
    public const int EmitterCapacity = 24;

    private EnemyObjectPool(Engine engine)
    {
        _engine = engine;
        _free = new TemplatePools<GameObject>(Make);
        PoolCensus.Of(engine).Register(this);
    }

    public static EnemyObjectPool Of(Engine engine)
    {
        var pool = engine.GetService<EnemyObjectPool>();
        if (pool != null) return pool;
        pool = new EnemyObjectPool(engine);
        engine.AddService(pool);
        return pool;
    }

    public int FreeCount(ObjectTemplate template) => _free.Count(template);

    /// <summary>Spare objects of every template waiting to be reused.</summary>
    public int PooledCount => _free.TotalCount;

    /// <summary>A ready object from the template, active at the given pose (world space) under <paramref name="parent"/>.</summary>
    public GameObject Spawn(ObjectTemplate template, Vector3 position, Quaternion rotation, Transform? parent)
    {
        var pool = _free.Of(template);
        while (pool.Count > 0)
        {
            var go = pool.Get();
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
        _position = position;
        _rotation = rotation;
        _parent = parent;
        var made = pool.Get();
        _parent = null;
        return made;
    }

    private GameObject Make(ObjectTemplate template)
    {
        var made = template.Instantiate(_engine, _position, _rotation, _parent);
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
        _free.Of(template).Return(go);
    }
}
