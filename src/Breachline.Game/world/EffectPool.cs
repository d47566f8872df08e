using System.Numerics;
using Breachline.Platform.Hosting;
using Breachline.Platform.Objects;
using Breachline.Platform.Scenes;

namespace Breachline.Game.world;

/// <summary>
/// Reuses effect objects (blasts, muzzle smoke) per template: a finished effect is switched off and
/// handed out again, so steady firing creates nothing. One pool per engine, one
/// <see cref="ObjectPool{T}"/> per template, so the longest-idle effect is reused first.
/// </summary>
public sealed class EffectPool : IPooledObjects
{
    private readonly Engine _engine;
    private readonly TemplatePools<GameObject> _free;
    // The pose of the effect being asked for, for the factories: they run inside Spawn only.
    private Vector3 _position;
    private Quaternion _rotation;

    private EffectPool(Engine engine)
    {
        _engine = engine;
        _free = new TemplatePools<GameObject>(Make);
        PoolCensus.Of(engine).Register(this);
    }

    public static EffectPool Of(Engine engine)
    {
        var pool = engine.GetService<EffectPool>();
        if (pool == null) engine.AddService(pool = new EffectPool(engine));
        return pool;
    }

    /// <summary>How many finished effects of <paramref name="template"/> wait to be reused.</summary>
    public int FreeCount(ObjectTemplate template) => _free.Count(template);

    /// <summary>Finished effects of every template waiting to be reused.</summary>
    public int PooledCount => _free.TotalCount;

    /// <summary>An effect at the pose, reused when one is free. A template without a
    /// <see cref="PooledEffect"/> gets one that keeps it for its default time.</summary>
    public GameObject Spawn(ObjectTemplate template, Vector3 position, Quaternion rotation)
    {
        _position = position;
        _rotation = rotation;
        var pool = _free.Of(template);
        while (pool.Count > 0)
        {
            var go = pool.Get();
            // Effects left in a scene that was unloaded went with it.
            if (go.IsDestroyed || go.IsDestroyPending) continue;
            go.Transform.SetPositionAndRotation(position, rotation);
            go.SetActive(true);
            return go;
        }
        return pool.Get();
    }

    private GameObject Make(ObjectTemplate template)
    {
        var made = template.Instantiate(_engine, _position, _rotation, null);
        var effect = made.GetComponent<PooledEffect>() ?? made.AddComponent<PooledEffect>();
        effect.pool = this;
        effect.template = template;
        return made;
    }

    internal void Return(PooledEffect effect)
    {
        if (effect.template == null) return;
        effect.GameObject.SetActive(false);
        _free.Of(effect.template).Return(effect.GameObject);
    }
}
