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

    public bool IsPending => action != null;
    public void Cancel()
    {
        action = null;
        state = null;
        owner = null;
    }
}
