using Breachline.Game.flow;
using Breachline.Platform.Objects;
using Breachline.Platform.Physics;

namespace Breachline.Game.world;

/// <summary>
/// Raises its event for solid contacts with colliders tagged <see cref="targetTag"/> (the other
/// collider's own tag, not its body's), at the moment its subclass names.
/// </summary>
public abstract class CollisionListener : Component, IContactListener
{
    public string targetTag = "";
    public SharedEvent<ColliderHit>? triggerEvent;

    protected abstract ContactPhase Phase { get; }

    public void OnContactBegin(in Contact contact) { if (Phase == ContactPhase.Enter) Report(contact); }
    public void OnContactStay(in Contact contact) { if (Phase == ContactPhase.Stay) Report(contact); }
    public void OnContactEnd(in Contact contact) { if (Phase == ContactPhase.Exit) Report(contact); }

    private void Report(in Contact contact)
    {
        if (!IsActiveAndEnabled || triggerEvent == null) return;
        if (!string.Equals(contact.otherCollider.GameObject.Tag, targetTag, StringComparison.Ordinal)) return;
        triggerEvent.Raise(new ColliderHit(contact, GameObject));
    }
}
