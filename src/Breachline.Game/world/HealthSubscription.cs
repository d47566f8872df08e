using Breachline.Game.flow;

namespace Breachline.Game.world;

/// <summary>One listener on a health reference's changes, that can be dropped again; a fixed value has no changes to hear.</summary>
public struct HealthSubscription
{
    private SharedEvent<int>? _changed;
    private Action<int>? _listener;

    public void Subscribe(SharedReference<int> health, Action<int> listener)
    {
        Unsubscribe();
        _changed = health.Changed;
        if (_changed == null) return;
        _listener = listener;
        _changed.Register(listener);
    }

    public void Unsubscribe()
    {
        if (_changed != null && _listener != null) _changed.Unregister(_listener);
        _changed = null;
        _listener = null;
    }
}
