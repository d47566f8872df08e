using Breachline.Platform.Objects;

namespace Breachline.Platform.Timing;

/// <summary>
/// Handle to a started timed routine. Yield it from another routine to wait for it to finish.
/// A handle outlives its routine safely: once the routine is over, the handle reports it done and
/// stopping it does nothing, even after the runner has reused the routine's slot for another one.
/// The default handle is a routine that is already finished.
/// </summary>
public readonly struct Routine : IEquatable<Routine>
{
    private readonly RoutineState? _state;
    private readonly int _use;

    internal Routine(RoutineState state)
    {
        _state = state;
        _use = state.use;
    }

    /// <summary>The routine's state while this handle's use of it lasts; null once it is over.</summary>
    internal RoutineState? Live => _state != null && _state.use == _use && _state.iterator != null ? _state : null;

    internal RoutineState? State => _state;
    internal int Use => _use;

    public bool IsRunning => Live != null;
    public bool IsDone => Live == null;

    /// <summary>The component whose life bounds this routine, while it runs.</summary>
    public Component? Owner => Live?.owner;

    public void Stop()
    {
        var s = Live;
        s?.runner?.Stop(s);
    }

    public bool Equals(Routine other) => ReferenceEquals(_state, other._state) && _use == other._use;
    public override bool Equals(object? obj) => obj is Routine r && Equals(r);
    public override int GetHashCode() => HashCode.Combine(_state, _use);
    public static bool operator ==(Routine a, Routine b) => a.Equals(b);
    public static bool operator !=(Routine a, Routine b) => !a.Equals(b);
}
