namespace Breachline.Platform.Timing;

// Waits are plain values that hold only what they wait for; the routine runner keeps the clock.
// That is what lets a helper cache one WaitForSeconds(0.2f) and hand it out to every routine.

/// <summary>Suspends a routine for seconds of game time (stops while the time scale is 0).
/// Negative or NaN durations count as 0 (resume on the next frame).</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = float.IsFinite(seconds) && seconds > 0f ? seconds : (float.IsPositiveInfinity(seconds) ? float.PositiveInfinity : 0f);
}

/// <summary>Suspends a routine for seconds of real time, whatever the time scale.</summary>
public sealed class WaitForRealSeconds(float seconds)
{
    public float Seconds { get; } = float.IsFinite(seconds) && seconds > 0f ? seconds : (float.IsPositiveInfinity(seconds) ? float.PositiveInfinity : 0f);
}

/// <summary>Resumes after the frame has been drawn, before deferred destroys.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Resumes on the first frame check where the condition is true (checked once per frame).</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition ?? throw new ArgumentNullException(nameof(condition));
}

/// <summary>Resumes on the first frame check where the condition is false.</summary>
public sealed class WaitWhile(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition ?? throw new ArgumentNullException(nameof(condition));
}

/// <summary>Something that finishes later (a scene load, an asset load), awaitable in a routine.</summary>
public interface IAsyncOperation
{
    bool IsDone { get; }
    /// <summary>Progress in [0, 1]; reaches 1 when done.</summary>
    float Progress { get; }
    /// <summary>Set when the operation finished without doing its job (a missing scene, say).</summary>
    string? Error { get; }
}
