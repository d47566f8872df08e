namespace Breachline.Game.world;

/// <summary>The solid a <see cref="PrimitiveModel"/> draws. Cylinders stand along y; a wheel lies one on its side.</summary>
public enum PrimitiveShape
{
    Box,
    Cylinder,
    Sphere,
    Capsule,
    Cone,
}
