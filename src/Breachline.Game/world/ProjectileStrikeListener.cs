using Breachline.Game.flow;
using Breachline.Platform.Objects;
using Breachline.Platform.Physics;

namespace Breachline.Game.world;

/// <summary>
/// Raises its event when a projectile tagged <see cref="targetTag"/> makes its first strike on this
/// object's collider. A shell bursts on the look-ahead of its own flight, often before the touch
/// that a collision listener would hear, so the shell itself reports the collider that stopped it.
/// </summary>
public sealed class ProjectileStrikeListener : Component
{
    public string targetTag = "";
    public SharedEvent<TriggerHit>? triggerEvent;

    /// <summary>Tells every listener on <paramref name="struck"/>'s object that <paramref name="projectile"/> struck it first.</summary>
    public static void Notify(Collider struck, GameObject projectile)
    {
        if (struck.IsDestroyed) return;
        var components = struck.GameObject.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is ProjectileStrikeListener listener) listener.Report(projectile);
    }

    private void Report(GameObject projectile)
    {
        if (!IsActiveAndEnabled || triggerEvent == null) return;
        if (!string.Equals(projectile.Tag, targetTag, StringComparison.Ordinal)) return;
        triggerEvent.Raise(new TriggerHit(projectile, GameObject));
    }
}
