using System.Collections;
using Breachline.Platform.Objects;

namespace Breachline.Platform.Timing;

/// <summary>
/// A routine written as numbered steps, for one that a component starts again and again in play: a C#
/// iterator is a new object at every start, this one is made once and rewound at each
/// <see cref="Start"/>. The derived class runs from a step to its next wait and hands back the wait, as an
/// iterator would yield it, with the step to go on from. Starting it again stops the run under way first,
/// even from inside one of its own steps, so two runs never share its steps.
/// </summary>
public abstract class ReusableRoutine : IEnumerator
{
    /// <summary>What <see cref="Next"/> returns when the routine is over.</summary>
    protected const int Done = -1;

    private int _step = Done;
    private int _run;
    private object? _current;
    private Routine _handle;

    public bool IsRunning => _handle.IsRunning;

    object? IEnumerator.Current => _current;

    /// <summary>Stops the run under way, if any, and runs the routine from step 0 on <paramref name="owner"/>.</summary>
    public Routine Start(Component owner)
    {
        Stop();
        _step = 0;
        _current = null;
        _handle = owner.StartRoutine(this);
        return _handle;
    }

    public void Stop()
    {
        // A new run number also ends a run stopped from inside its own steps, before Start has handed back its handle.
        _run++;
        _step = Done;
        _handle.Stop();
    }

    bool IEnumerator.MoveNext()
    {
        if (_step == Done) return false;
        var run = _run;
        var next = Next(_step, out var wait);
        // Stopped or started again from inside the step: whatever it returned belongs to no run now.
        if (run != _run) return false;
        _step = next;
        _current = next == Done ? null : wait;
        return next != Done;
    }

    void IEnumerator.Reset() => _step = 0;

    /// <summary>Runs the routine from <paramref name="step"/> up to its next wait. Returns the step to go on
    /// from at the next resume, with what to wait for in <paramref name="wait"/> (null: the next frame), or
    /// <see cref="Done"/> once the routine is over.</summary>
    protected abstract int Next(int step, out object? wait);
}
