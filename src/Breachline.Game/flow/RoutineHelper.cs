using Breachline.Platform.Timing;

namespace Breachline.Game.flow;

/// <summary>
/// One wait object per duration, shared by every routine that asks for it: routines that wait every
/// few tenths of a second then allocate nothing. Sharing is safe because a wait holds only its duration.
/// </summary>
public static class RoutineHelper
{
    // Keyed by the exact float: 0.2 and 0.2000001 are different waits. Wait objects are immutable and
    // engine-independent, so one cache serves every engine in the process.
    private static readonly Dictionary<float, WaitForSeconds> WaitSecondsMap = new(128);
    private static readonly object Gate = new();

    public static WaitForSeconds WaitSeconds(float duration)
    {
        lock (Gate)
        {
            if (!WaitSecondsMap.TryGetValue(duration, out var wait))
            {
                wait = new WaitForSeconds(duration);
                WaitSecondsMap[duration] = wait;
            }
            return wait;
        }
    }
}
