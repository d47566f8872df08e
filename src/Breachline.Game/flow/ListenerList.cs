namespace Breachline.Game.flow;

/// <summary>
/// An ordered, copy-on-write list of listeners. Raising walks the array that was current when the
/// raise began, so listeners added or removed during a raise take effect from the next one, and a
/// raise allocates nothing. A listener equal to one already registered (same target, same method)
/// is not added twice.
/// </summary>
internal struct ListenerList<TDelegate> where TDelegate : Delegate
{
    private TDelegate[] _items;

    public readonly TDelegate[] Snapshot => _items ?? [];
    public readonly int Count => _items?.Length ?? 0;

    public void Add(TDelegate listener)
    {
        var items = _items ?? [];
        foreach (var l in items)
            if (l.Equals(listener)) return;
        var next = new TDelegate[items.Length + 1];
        Array.Copy(items, next, items.Length);
        next[^1] = listener;
        _items = next;
    }

    public void Remove(TDelegate listener)
    {
        var items = _items;
        if (items == null) return;
        var i = Array.FindIndex(items, l => l.Equals(listener));
        if (i < 0) return;
        var next = new TDelegate[items.Length - 1];
        Array.Copy(items, next, i);
        Array.Copy(items, i + 1, next, i, items.Length - i - 1);
        _items = next;
    }

    public void Clear() => _items = [];
}
