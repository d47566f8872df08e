/*
 * Collapses a convex shape to its local origin, leaving its placement to the query.
 */
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Breachline.Platform.Physics;

/// <summary>A point, for closest-point distance tests.</summary>
internal readonly struct PointSupport : ISupportMappable
{
    /// <summary>
    /// Without extent, every direction has the same furthest point.
    /// </summary>
    public void SupportMap(in JVector direction, out JVector result) => result = JVector.Zero;
    public void GetCenter(out JVector point) => point = JVector.Zero;
}
