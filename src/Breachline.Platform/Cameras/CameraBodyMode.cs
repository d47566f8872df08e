namespace Breachline.Platform.Cameras;

/// <summary>How a virtual camera places itself.</summary>
public enum CameraBodyMode
{
    /// <summary>Stays where its own transform is (it may still turn to a look-at target).</summary>
    Fixed,
    /// <summary>Sits at the follow target plus an offset, damped per axis.</summary>
    FollowOffset,
    /// <summary>Circles the follow target at a heading, an elevation angle and a radius.</summary>
    Orbit,
    /// <summary>Takes the follow target's exact position and rotation, so a pivot's ray is the view's centre ray.</summary>
    LockedToPivot,
}
