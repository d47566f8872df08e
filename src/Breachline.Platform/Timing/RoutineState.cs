using System.Collections;
using Breachline.Platform.Objects;

namespace Breachline.Platform.Timing;

/// <summary>
/// What the runner keeps for one running routine. The runner reuses these once a routine ends, so a
/// routine started in play allocates nothing here; <see cref="use"/> counts the reuses so that a
/// <see cref="Routine"/> handle from an earlier use can tell it is over.
/// </summary>
internal sealed class RoutineState
{
    internal enum WaitKind : byte { NextFrame, ScaledUntil, RealUntil, Until, While, Child, Operation, EndOfFrame }

    internal IEnumerator? iterator;
    internal Component? owner;
    internal WaitKind kind;
    internal double resumeAt;
    internal int fromFrame;
    internal Func<bool>? condition;
    internal RoutineState? child;
    internal int childUse;
    internal IAsyncOperation? operation;
    internal RoutineRunner? runner;
    internal int use;
    // Entries in the runner's end-of-frame list; a state still listed there is not reused.
    internal int endOfFrameEntries;

    internal bool ChildDone => child == null || child.use != childUse || child.iterator == null;
}
