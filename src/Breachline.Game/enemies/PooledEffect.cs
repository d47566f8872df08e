using Breachline.Platform.Content;
using Breachline.Platform.Objects;

namespace Breachline.Game.enemies;

/// <summary>An effect that goes back to the enemy pool a fixed time after each time it is shown.</summary>
public sealed class PooledEffect : Component
{
    [Min(0)] public float seconds = 0.2f;

    private float _left;

    protected override void OnEnable() => _left = seconds;

    protected override void OnFrame()
    {
        _left -= Time.deltaTime;
        if (_left <= 0f) EnemyObjectPool.Of(Engine).Release(GameObject);
    }
}
