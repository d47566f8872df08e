using System.Numerics;

namespace Breachline.Platform.Navigation;

/// <summary>Result of sampling or ray-casting the walkable surface.</summary>
public struct NavHit
{
    /// <summary>The point on the surface: the nearest walkable point for a sample, where the ray stopped for a ray cast.</summary>
    public Vector3 position;
    /// <summary>Distance from the query point (sample) or along the ray (ray cast).</summary>
    public float distance;
    /// <summary>For a ray cast, the outward direction of the edge that stopped it (horizontal); zero otherwise.</summary>
    public Vector3 normal;
    public bool hit;
}
