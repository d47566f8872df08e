using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Breachline.Platform.Physics;

/// <summary>A query sphere. Query volumes are structs so that generic narrow-phase calls are compiled for them and nothing is allocated.</summary>
internal readonly struct SphereSupport(float radius) : ISupportMappable
{
    public void SupportMap(in JVector direction, out JVector result) => result = JVector.Normalize(direction) * radius;
    public void GetCenter(out JVector point) => point = JVector.Zero;
}
