namespace Breachline.Platform.Cameras;

/// <summary>The frame a follow offset (and its per-axis damping) is expressed in.</summary>
public enum FollowBinding
{
    World,
    /// <summary>The target's full rotation.</summary>
    Target,
    /// <summary>The target's heading only (its yaw about world up), so pitching and rolling do not swing the camera.</summary>
    TargetHeading,
}
