namespace Breachline.Platform.Objects;

/// <summary>Where a component is in its life. It only ever moves forward.</summary>
public enum LifecycleState
{
    /// <summary>Attached, but its object has not been active yet (or the load that made it is still running).</summary>
    Attached,
    /// <summary>On-creation has run.</summary>
    Created,
    /// <summary>First-frame has run; it now gets every-frame callbacks while enabled.</summary>
    Running,
    Destroyed,
}
