namespace Breachline.Game.world;

/// <summary>Reports solid contacts with the target tag when they end.</summary>
public sealed class CollisionExitListener : CollisionListener
{
    protected override ContactPhase Phase => ContactPhase.Exit;
}
