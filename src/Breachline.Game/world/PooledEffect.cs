using Breachline.Platform.Content;
using Breachline.Platform.Objects;
using Breachline.Platform.Scenes;

namespace Breachline.Game.world;

/// <summary>An effect that ends a fixed time after it is shown: back to its <see cref="EffectPool"/>, or destroyed when it has none.</summary>
public sealed class PooledEffect : Component
{
    [Min(0)] public float seconds = 3f;

    [NotConfigured] public EffectPool? pool;
    [NotConfigured] public ObjectTemplate? template;

    private float _left;

    protected override void OnEnable() => _left = seconds;

    protected override void OnFrame()
    {
        _left -= Time.deltaTime;
        if (_left > 0f) return;
        if (pool != null) pool.Return(this);
        else Destroy(GameObject);
    }
}
