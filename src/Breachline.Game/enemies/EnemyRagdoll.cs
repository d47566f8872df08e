using Breachline.Game.world;
using Breachline.Platform.Objects;
using Breachline.Platform.Physics;

namespace Breachline.Game.enemies;

/// <summary>
/// Joins the ragdoll on this object to its enemy: a hit on any part counts as a hit on the enemy (a
/// shell's blast damages it once, and, finding an enemy, pushes none of its parts), and the soldier
/// above counts the parts among its bodies. List it after the <see cref="Ragdoll"/>.
/// </summary>
public sealed class EnemyRagdoll : Component
{
    /// <summary>The enemy's root; the soldier's object above when not set.</summary>
    public GameObject? owner;

    protected override void OnCreate()
    {
        var soldier = GetComponentInParent<SoldierController>();
        owner ??= soldier?.GameObject;
        var ragdoll = GetComponent<Ragdoll>();
        if (ragdoll == null || owner == null) return;
        foreach (var body in ragdoll.Bodies)
        {
            var binder = body.GetComponent<ColliderBinder>() ?? body.GameObject.AddComponent<ColliderBinder>();
            binder.parent = owner;
        }
        soldier?.CollectBodies();
    }
}
