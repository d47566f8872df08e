using Breachline.Platform.Content;
using Breachline.Platform.Objects;
using Breachline.Platform.Physics;

namespace Breachline.Game.world;

/// <summary>
/// Gives its object a rigid body with the figures data names. The body's own settings are properties
/// (they check and apply at once), which data cannot reach; this is the data-facing side. List it
/// before the components that read the body.
/// </summary>
public sealed class BodySetup : Component
{
    [Min(0, exclusive: true)] public float mass = 1f;
    [Min(0)] public float drag;
    [Min(0)] public float angularDrag = 0.05f;
    public bool isKinematic;
    public bool useGravity = true;
    public bool continuousCollision;
    public bool interpolate = true;

    protected override void OnCreate()
    {
        var rb = GetComponent<Rigidbody>() ?? GameObject.AddComponent<Rigidbody>();
        rb.mass = mass;
        rb.drag = drag;
        rb.angularDrag = angularDrag;
        rb.isKinematic = isKinematic;
        rb.useGravity = useGravity;
        rb.continuousCollision = continuousCollision;
        rb.interpolate = interpolate;
    }
}
