using Breachline.Platform.Objects;
using Breachline.Platform.Physics;

namespace Breachline.Game.world;

/// <summary>A solid contact as a collision listener reports it.</summary>
public sealed class ColliderHit(Contact collision, GameObject self)
{
    public readonly Contact collision = collision;
    public readonly GameObject self = self;
}
