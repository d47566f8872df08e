namespace Breachline.Platform.Cameras;

/// <summary>What an orbiting camera's heading is measured against.</summary>
public enum OrbitHeadingMode
{
    /// <summary>The heading is a world yaw, changed only by writing it.</summary>
    World,
    /// <summary>The heading is added to the target's own yaw, so the camera swings round with it.</summary>
    TargetHeading,
    /// <summary>The camera keeps the heading it has from where it stands (a lazy follow with world up);
    /// writing the heading moves it round.</summary>
    SimpleFollow,
}
