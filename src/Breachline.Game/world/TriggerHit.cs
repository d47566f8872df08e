using Breachline.Platform.Objects;

namespace Breachline.Game.world;

/// <summary>An object entering, staying in or leaving a trigger, as a trigger listener reports it.</summary>
public sealed class TriggerHit(GameObject other, GameObject self)
{
    public readonly GameObject other = other;
    public readonly GameObject self = self;
}
