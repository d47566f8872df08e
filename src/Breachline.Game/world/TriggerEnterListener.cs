namespace Breachline.Game.world;

/// <summary>Reports colliders with the target tag that enter this trigger.</summary>
public sealed class TriggerEnterListener : TriggerListener
{
    protected override ContactPhase Phase => ContactPhase.Enter;
}
