using Breachline.Platform.Content;
using Breachline.Platform.Objects;
using Breachline.Platform.Timing;

namespace Breachline.Platform.Motion;

/// <summary>
/// Calls configured event bindings on its first frame, and others once after a delay: how a scene
/// wires "when this starts, open that" without a line of code.
/// </summary>
public sealed class EventRelay : Component
{
    public EventBindings onFirstFrame = new();
    [Min(0)] public float delay;
    public EventBindings afterDelay = new();

    public bool DelayDone { get; private set; }

    protected internal override void OnFirstFrame()
    {
        onFirstFrame.Invoke();
        if (afterDelay.Count > 0) StartRoutine(Delayed());
    }

    private System.Collections.IEnumerator Delayed()
    {
        yield return new WaitForSeconds(delay);
        DelayDone = true;
        afterDelay.Invoke();
    }
}
