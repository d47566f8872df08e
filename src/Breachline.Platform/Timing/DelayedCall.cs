using Breachline.Platform.Objects;

namespace Breachline.Platform.Timing;

/// <summary>Handle to a call scheduled for later; cancel it to drop the call.</summary>
public sealed class DelayedCall
{
    internal Action<object?>? action;
    internal object? state;
    internal EngineObject? owner;
    internal string? tag;
    internal double dueAt;
    internal int fromFrame;
    internal bool unscaled;
    // Made by Scheduler.Post: nobody holds it, so the scheduler takes it back once it ran or was dropped.
    internal bool recycled;

    public bool IsPending => action != null;
    public void Cancel()
    {
        action = null;
        state = null;
        owner = null;
    }
}
