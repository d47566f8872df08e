using System.Collections;
using Breachline.Platform.Objects;

namespace Breachline.Platform.Timing;

/// <summary>A running timed routine. Yield it from another routine to wait for it to finish.</summary>
public sealed class Routine
{
    internal enum WaitKind : byte { NextFrame, ScaledUntil, RealUntil, Until, While, Child, Operation, EndOfFrame }

    internal IEnumerator? iterator;
    internal Component? owner;
    internal WaitKind kind;
    internal double resumeAt;
    internal int fromFrame;
    internal Func<bool>? condition;
    internal Routine? child;
    internal IAsyncOperation? operation;
    internal RoutineRunner? runner;

    public bool IsRunning => iterator != null;
    public bool IsDone => iterator == null;

    /// <summary>The component whose life bounds this routine, if any.</summary>
    public Component? Owner => owner;

    public void Stop() => runner?.Stop(this);

    internal static readonly Routine Finished = new();
}
