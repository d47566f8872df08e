namespace Breachline.Platform.Physics;

/// <summary>How a force argument is read: per second or at once, scaled by mass or not.</summary>
public enum ForceMode
{
    /// <summary>Newtons, acting over the step (impulse = F · dt).</summary>
    Force,
    /// <summary>m/s², whatever the mass (impulse = a · m · dt).</summary>
    Acceleration,
    /// <summary>N·s, at once.</summary>
    Impulse,
    /// <summary>m/s, at once, whatever the mass.</summary>
    VelocityChange,
}
