namespace Breachline.Platform.UI;

/// <summary>A widget event carrying a value (a slider's new value, a pointer event). Same rules as <see cref="UiEvent"/>.</summary>
public sealed class UiEvent<T>
{
    private UiListeners<Action<T>> _listeners;

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action<T> listener) => _listeners.Add(listener);

    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.RemoveAll();

    public void Invoke(T value)
    {
        var snapshot = _listeners.BeginRaise();
        try
        {
            foreach (var l in snapshot)
            {
                try { l(value); }
                catch (Exception e) { UiErrors.Report(e, "a UI event listener"); }
            }
        }
        finally { _listeners.EndRaise(); }
    }
}
