namespace Breachline.Game.world;

/// <summary>The volume a <see cref="ColliderSetup"/> adds.</summary>
public enum ColliderShape
{
    Box,
    Sphere,
    Capsule,
}
