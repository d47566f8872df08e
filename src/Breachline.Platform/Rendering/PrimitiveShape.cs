namespace Breachline.Platform.Rendering;

/// <summary>The shapes a <see cref="PrimitiveModel"/> can build.</summary>
public enum PrimitiveShape
{
    Box,
    Sphere,
    Cylinder,
    Capsule,
    Cone,
    Plane,
    /// <summary>A ground grid of <c>size.x</c> × <c>size.z</c> with rolling relief.</summary>
    Terrain,
}
