namespace Breachline.Game.world;

/// <summary>Reports colliders with the target tag that leave this trigger.</summary>
public sealed class TriggerExitListener : TriggerListener
{
    protected override ContactPhase Phase => ContactPhase.Exit;
}
