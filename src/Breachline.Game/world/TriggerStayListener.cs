namespace Breachline.Game.world;

/// <summary>Reports colliders with the target tag that stay in this trigger, every physics step.</summary>
public sealed class TriggerStayListener : TriggerListener
{
    protected override ContactPhase Phase => ContactPhase.Stay;
}
