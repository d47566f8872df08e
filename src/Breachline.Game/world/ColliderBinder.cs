using Breachline.Platform.Objects;
using Breachline.Platform.Physics;

namespace Breachline.Game.world;

/// <summary>Lets a collider on a child stand for its owner when a hit is resolved.</summary>
public sealed class ColliderBinder : Component
{
    public GameObject? parent;

    /// <summary>The owner a hit on <paramref name="collider"/> belongs to: its binder's parent, or its own object.</summary>
    public static GameObject OwnerOf(Collider collider)
    {
        var go = collider.GameObject;
        var binder = go.GetComponent<ColliderBinder>();
        return binder?.parent ?? go;
    }
}
