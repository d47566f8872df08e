using System.Collections;
using Breachline.Platform.Objects;
using Breachline.Platform.Timing;

namespace Breachline.Bench.Core;

/// <summary>Holds routines that stay parked on a wait: a very long one, or a condition that never comes true.</summary>
public sealed class Waiter : Component
{
    private static readonly WaitForSeconds Forever = new(1e9f);
    private bool _released;

    public void StartWaiting(bool onCondition) => StartRoutine(onCondition ? UntilReleased() : Sleep());

    public void Release() => _released = true;

    private IEnumerator Sleep()
    {
        yield return Forever;
    }

    private IEnumerator UntilReleased()
    {
        yield return new WaitUntil(() => _released);
    }
}
