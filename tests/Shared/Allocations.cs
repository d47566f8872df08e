namespace Breachline.Tests;

/// <summary>
/// Managed bytes a piece of steady-state work allocates on this thread. The work runs a few times and
/// the smallest figure counts: a real per-frame allocation shows in every run, while a stray one-off
/// of the runtime's (seen when both test projects share a busy machine) does not fail the check.
/// </summary>
internal static class Allocations
{
    public static long Min(Action work, int attempts = 3)
    {
        var least = long.MaxValue;
        for (var i = 0; i < attempts && least > 0; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            work();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }
}
