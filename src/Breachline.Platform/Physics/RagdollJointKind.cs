namespace Breachline.Platform.Physics;

/// <summary>How a ragdoll part hangs from the part above it.</summary>
public enum RagdollJointKind
{
    /// <summary>The ragdoll's root part (the hips): it hangs from nothing.</summary>
    None,
    BallSocket,
    Hinge,
}
