namespace Breachline.Game.flow;

/// <summary>An event channel without an argument, held as a shared asset.</summary>
public class SharedEvent : SharedAsset
{
    private ListenerList<Action> _listeners;

    public int ListenerCount => _listeners.Count;

    /// <summary>Calls every listener now, in order of registration.</summary>
    public void Raise() => Listeners.Raise(ref _listeners);

    public void Register(Action listener) => _listeners.Add(listener);
    public void Unregister(Action listener) => _listeners.Remove(listener);
    public void UnregisterAll() => _listeners.Clear();

    /// <summary>Makes room for <paramref name="more"/> listeners to join later without the list growing then.</summary>
    public void Reserve(int more) => _listeners.Reserve(more);
}
