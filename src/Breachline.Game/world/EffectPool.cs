using System.Numerics;
using Breachline.Platform.Hosting;
using Breachline.Platform.Objects;
using Breachline.Platform.Scenes;

namespace Breachline.Game.world;

/// <summary>
/// Reuses effect objects (blasts, muzzle smoke) per template: a finished effect is switched off and
/// handed out again, so steady firing creates nothing. One pool per engine.
/// </summary>
public sealed class EffectPool
{
    private readonly Engine _engine;
    private readonly Dictionary<ObjectTemplate, Stack<GameObject>> _free = new();

    private EffectPool(Engine engine) => _engine = engine;

    public static EffectPool Of(Engine engine)
    {
        var pool = engine.GetService<EffectPool>();
        if (pool == null) engine.AddService(pool = new EffectPool(engine));
        return pool;
    }

    /// <summary>How many finished effects of <paramref name="template"/> wait to be reused.</summary>
    public int FreeCount(ObjectTemplate template) => _free.TryGetValue(template, out var s) ? s.Count : 0;

    /// <summary>An effect at the pose, reused when one is free. A template without a
    /// <see cref="PooledEffect"/> gets one that keeps it for its default time.</summary>
    public GameObject Spawn(ObjectTemplate template, Vector3 position, Quaternion rotation)
    {
        if (_free.TryGetValue(template, out var stack))
            while (stack.Count > 0)
            {
                var go = stack.Pop();
                // Effects left in a scene that was unloaded went with it.
                if (go.IsDestroyed || go.IsDestroyPending) continue;
                go.Transform.SetPositionAndRotation(position, rotation);
                go.SetActive(true);
                return go;
            }
        var made = template.Instantiate(_engine, position, rotation, null);
        var effect = made.GetComponent<PooledEffect>() ?? made.AddComponent<PooledEffect>();
        effect.pool = this;
        effect.template = template;
        return made;
    }

    internal void Return(PooledEffect effect)
    {
        if (effect.template == null) return;
        effect.GameObject.SetActive(false);
        if (!_free.TryGetValue(effect.template, out var stack)) _free[effect.template] = stack = new Stack<GameObject>(4);
        stack.Push(effect.GameObject);
    }
}
