namespace Breachline.Platform.Navigation;

/// <summary>How far a calculated path gets.</summary>
public enum NavPathStatus
{
    /// <summary>The path reaches the requested destination (snapped onto the walkable surface).</summary>
    Complete = 0,
    /// <summary>The destination cannot be reached; the path ends at the reachable point nearest to it.</summary>
    Partial = 1,
    /// <summary>No path: the start is not on the surface, the input was not finite, or nothing is baked.</summary>
    Invalid = 2,
}
