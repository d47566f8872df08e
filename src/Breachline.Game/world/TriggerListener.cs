using Breachline.Game.flow;
using Breachline.Platform.Objects;
using Breachline.Platform.Physics;

namespace Breachline.Game.world;

/// <summary>Raises its event when a collider tagged <see cref="targetTag"/> enters, stays in or leaves a trigger, as its subclass names.</summary>
public abstract class TriggerListener : Component, ITriggerListener
{
    public string targetTag = "";
    public SharedEvent<TriggerHit>? triggerEvent;

    protected abstract ContactPhase Phase { get; }

    public void OnTriggerEnter(Collider other) { if (Phase == ContactPhase.Enter) Report(other); }
    public void OnTriggerStay(Collider other) { if (Phase == ContactPhase.Stay) Report(other); }
    public void OnTriggerExit(Collider other) { if (Phase == ContactPhase.Exit) Report(other); }

    private void Report(Collider other)
    {
        if (!IsActiveAndEnabled || triggerEvent == null) return;
        if (!string.Equals(other.GameObject.Tag, targetTag, StringComparison.Ordinal)) return;
        triggerEvent.Raise(new TriggerHit(other.GameObject, GameObject));
    }
}
