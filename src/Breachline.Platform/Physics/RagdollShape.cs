namespace Breachline.Platform.Physics;

/// <summary>The collider a ragdoll part gets.</summary>
public enum RagdollShape
{
    Box,
    Capsule,
    Sphere,
}
