namespace Breachline.Game.world;

/// <summary>Reports solid contacts with the target tag when they begin.</summary>
public sealed class CollisionEnterListener : CollisionListener
{
    protected override ContactPhase Phase => ContactPhase.Enter;
}
