using System.Numerics;
using Breachline.Platform.Hosting;
using Breachline.Platform.Objects;
using Breachline.Platform.Scenes;

namespace Breachline.Game.enemies;

/// <summary>
/// Keeps spent bullets and gun flashes of one engine for reuse, by template, so that a fight
/// allocates nothing once every kind has been seen. Objects destroyed with their scene meanwhile
/// are simply skipped.
/// </summary>
public sealed class EnemyObjectPool
{
    private readonly Engine _engine;
    private readonly Dictionary<ObjectTemplate, Stack<GameObject>> _free = new();
    private readonly Dictionary<GameObject, ObjectTemplate> _origin = new();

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
