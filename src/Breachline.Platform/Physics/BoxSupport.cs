using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Breachline.Platform.Physics;

/// <summary>A query box by its half extents, centred on its own origin.</summary>
internal readonly struct BoxSupport(JVector halfExtents) : ISupportMappable
{
    public void SupportMap(in JVector direction, out JVector result) => result = new JVector(
        MathF.CopySign(halfExtents.X, direction.X), MathF.CopySign(halfExtents.Y, direction.Y), MathF.CopySign(halfExtents.Z, direction.Z));

    public void GetCenter(out JVector point) => point = JVector.Zero;
}
