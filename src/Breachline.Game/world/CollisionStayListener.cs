namespace Breachline.Game.world;

/// <summary>Reports solid contacts with the target tag while they last, every physics step.</summary>
public sealed class CollisionStayListener : CollisionListener
{
    protected override ContactPhase Phase => ContactPhase.Stay;
}
