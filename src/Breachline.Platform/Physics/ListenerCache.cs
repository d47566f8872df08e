using Breachline.Platform.Objects;

namespace Breachline.Platform.Physics;

/// <summary>
/// Whether an object has contact or trigger listeners, re-read only when its component list changed.
/// Adding a component appends it and removing one shortens the list, so the pair (count, last
/// component) changes whenever the list does; this keeps the per-contact check to two compares.
/// </summary>
internal struct ListenerCache
{
    private int _count;
    private Component? _last;
    private bool _contact, _trigger;

    public bool Has(GameObject go, bool trigger)
    {
        var components = go.Components;
        var n = components.Count;
        var last = n > 0 ? components[n - 1] : null;
        if (n != _count || !ReferenceEquals(last, _last))
        {
            _count = n;
            _last = last;
            _contact = _trigger = false;
            for (var i = 0; i < n; i++)
            {
                if (components[i] is IContactListener) _contact = true;
                if (components[i] is ITriggerListener) _trigger = true;
            }
        }
        return trigger ? _trigger : _contact;
    }
}
