using System.Numerics;
using Breachline.Platform.Objects;

namespace Breachline.Game.world;

/// <summary>Spins its object about its own axes at a steady rate.</summary>
public sealed class RotateOverTime : Component
{
    /// <summary>Degrees per second.</summary>
    public float RotationSpeed;
    public Vector3 axis;

    protected override void OnFrame()
    {
        var degrees = axis * (RotationSpeed * Time.deltaTime);
        if (degrees == Vector3.Zero) return;
        Transform.Rotate(degrees);
    }
}
