using System.Numerics;

namespace Breachline.Platform.Physics;

/// <summary>A grounded wheel's contact: where, the ground's normal, the suspension force (N) pressing there,
/// the slips (forward: (ωr − v) / max(|v|, 1 m/s); sideways: lateral over forward speed, same floor), and the ground.</summary>
public readonly record struct WheelHit(Vector3 point, Vector3 normal, float force, float forwardSlip, float sidewaysSlip,
    Vector3 forwardDir, Vector3 sidewaysDir, Collider collider);
