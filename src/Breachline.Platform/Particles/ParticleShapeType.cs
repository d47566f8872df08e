namespace Breachline.Platform.Particles;

public enum ParticleShapeType
{
    /// <summary>From the origin in every direction.</summary>
    Point,
    /// <summary>From inside a sphere, outwards.</summary>
    Sphere,
    /// <summary>From a disc, along +z spread within the cone's angle.</summary>
    Cone,
    /// <summary>From inside a box, along +z.</summary>
    Box,
}
