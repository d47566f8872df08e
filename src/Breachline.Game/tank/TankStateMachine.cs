using Breachline.Game.flow;
using Breachline.Platform.Content;

namespace Breachline.Game.tank;

/// <summary>
/// The tank's current mode, shared by every component that names this asset. The mode decides which
/// camera is live, which controls show, whether the turret follows the aim and whether the engine runs.
/// </summary>
public sealed class TankStateMachine : Asset
{
    public enum States
    {
        Idle = 0,
        Move = 1,
        ThirdPerson = 2,
        FirstPerson = 3,
    }

    /// <summary>Mirror of the state for designers reading the asset; reset to Idle on load.</summary>
    public States tankState;

    private States _previousState;

    public States State { get; private set; }

    // Listeners join and leave in play (a challenge waits for the tank's arrival): a list that only
    // grows, not a multicast delegate rebuilt at every join.
    private ListenerList<Action<States>> _onStateChange;
    // Every control, camera and challenge that follows the tank's mode, with room to spare.
    private const int ExpectedListeners = 32;

    /// <summary>Listeners join with += and leave with -= (the same object and method); one already joined does not join twice.</summary>
    public event Action<States>? OnStateChange
    {
        add { if (value != null) _onStateChange.Add(value); }
        remove { if (value != null) _onStateChange.Remove(value); }
    }

    /// <summary>True in the two states in which the tank stands at a stop and the player aims.</summary>
    public bool IsAiming => State is States.ThirdPerson or States.FirstPerson;

    public static bool IsAimingState(States state) => state is States.ThirdPerson or States.FirstPerson;

    protected override void OnLoaded()
    {
        tankState = States.Idle;
        _onStateChange.Reserve(ExpectedListeners);
    }

    /// <summary>The only way the state changes. A repeat of the current state notifies no one; a
    /// listener may change the state again, and its listeners then run nested.</summary>
    public void ChangeState(States state)
    {
        if (state == State) return;
        State = state;
        tankState = state;
        _previousState = state;
        Listeners.Raise(ref _onStateChange, state);
    }

    /// <summary>The state applied last (equal to <see cref="State"/> outside a nested change).</summary>
    public States PreviousState => _previousState;
}
