using System.Numerics;

namespace Breachline.Platform.Particles;

/// <summary>A live particle as the renderer sees it: world position, size (world units, the quad's
/// edge), colour RGBA in [0, 1], rotation about the view axis in radians, and age as a share of its life.</summary>
public struct Particle
{
    public Vector3 Position;
    public float Size;
    public Vector4 Color;
    public float Rotation;
    public float NormalizedAge;
}
