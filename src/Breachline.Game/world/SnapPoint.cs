using System.Numerics;
using Breachline.Platform.Objects;
using Breachline.Platform.Physics;

namespace Breachline.Game.world;

/// <summary>Drops its object onto whatever solid lies below it (a designer's tool for placing things on uneven ground).</summary>
public sealed class SnapPoint : Component
{
    public const float RayHeight = 10f;
    public const float RayLength = 100f;

    /// <summary>Moves the object to the first solid surface under a ray from <see cref="RayHeight"/> above it; nothing below leaves it where it is.</summary>
    public void Snap()
    {
        var origin = Transform.Position + Vector3.UnitY * RayHeight;
        if (Engine.Physics().Raycast(origin, -Vector3.UnitY, out var hit, RayLength, PhysicsLayers.AllLayers, false))
            Transform.Position = hit.point;
    }
}
