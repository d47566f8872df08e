using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;

namespace Breachline.Platform.Physics;

/// <summary>Collects, from a broad-phase query, whether any solid shape that does not move under
/// physics (static or kinematic) is among the candidates. A struct, so the query allocates nothing.</summary>
internal struct FixedShapeProbe : ISink<IDynamicTreeProxy>
{
    public bool found;

    public void Add(in IDynamicTreeProxy proxy)
    {
        if (found || proxy is not RigidBodyShape shape) return;
        var body = shape.RigidBody;
        if (body.MotionType == MotionType.Dynamic) return;
        if (body.Tag is Collider { isTrigger: true }) return;
        found = true;
    }
}
