namespace Breachline.Game.flow;

/// <summary>
/// An event channel with a value. Listeners without an argument run first on every raise and ignore
/// the value; then the listeners that take it, each list in order of registration.
/// </summary>
public class SharedEvent<T> : SharedAsset
{
    private ListenerList<Action> _plain;
    private ListenerList<Action<T>> _withValue;

    public int ListenerCount => _plain.Count + _withValue.Count;

    public void Raise(T value)
    {
        Listeners.Raise(ref _plain);
        Listeners.Raise(ref _withValue, value);
    }

    public void Register(Action<T> listener) => _withValue.Add(listener);
    public void Register(Action listener) => _plain.Add(listener);
    public void Unregister(Action<T> listener) => _withValue.Remove(listener);
    public void Unregister(Action listener) => _plain.Remove(listener);

    /// <summary>Makes room for <paramref name="more"/> listeners of each kind to join later without either list growing then.</summary>
    public void Reserve(int more)
    {
        _plain.Reserve(more);
        _withValue.Reserve(more);
    }

    public void UnregisterAll()
    {
        _plain.Clear();
        _withValue.Clear();
    }
}
