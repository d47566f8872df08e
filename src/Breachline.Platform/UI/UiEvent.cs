namespace Breachline.Platform.UI;

/// <summary>
/// A parameterless widget event with a listener list. Listeners live in a copy-on-write array, so
/// raising costs nothing and a listener may add or remove listeners (or drop them all) while it runs.
/// A throwing listener is logged and counted; the others still run.
/// </summary>
public sealed class UiEvent
{
    private UiListeners<Action> _listeners;

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action listener) => _listeners.Add(listener);

    public void RemoveListener(Action listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.RemoveAll();

    public void Invoke()
    {
        var snapshot = _listeners.BeginRaise();
        try
        {
            foreach (var l in snapshot)
            {
                try { l(); }
                catch (Exception e) { UiErrors.Report(e, "a UI event listener"); }
            }
        }
        finally { _listeners.EndRaise(); }
    }
}
