using Breachline.Platform.Objects;

namespace Breachline.Game.enemies;

/// <summary>
/// For an enemy whose path leads out of the fight: when the path is done it leaves its step as if
/// it had died (its kill is counted) and its object goes.
/// </summary>
public sealed class EnemyBonusPathController : Component
{
    private Enemy? _self;

    protected override void OnCreate() => _self = GetComponent<Enemy>();

    /// <summary>Bound to the end of the enemy's path (a patrol's end, for instance).</summary>
    public void OnPathCompleted()
    {
        _self?.OnDeath();
        GameObject.SetActive(false);
    }
}
