namespace Breachline.Game.flow;

/// <summary>
/// An ordered list of listeners. A raise walks the listeners as they stood when it began, so listeners
/// added or removed during a raise take effect from the next one, and neither a raise nor a change
/// outside one allocates (the array only grows). A removal or a clear during a raise leaves the array
/// being walked as it was and works on a copy. A listener equal to one already registered (same
/// target, same method) is not added twice.
/// </summary>
internal struct ListenerList<TDelegate> where TDelegate : Delegate
{
    private TDelegate[]? _items;
    private int _count;
    private int _raising;

    public readonly int Count => _count;

    /// <summary>Starts a raise: call the first <paramref name="count"/> listeners of the array returned, then <see cref="EndRaise"/>.</summary>
    public TDelegate[] BeginRaise(out int count)
    {
        _raising++;
        count = _count;
        return _items ?? [];
    }

    public void EndRaise() => _raising--;

    public void Add(TDelegate listener)
    {
        if (IndexOf(listener) >= 0) return;
        var items = _items ?? [];
        // Appending past the end never touches what a raise in progress walks, so only growing copies.
        if (_count == items.Length)
        {
            var next = new TDelegate[Math.Max(4, items.Length * 2)];
            Array.Copy(items, next, _count);
            _items = items = next;
        }
        items[_count++] = listener;
    }

    public void Remove(TDelegate listener)
    {
        var i = IndexOf(listener);
        if (i < 0) return;
        var items = _items!;
        if (_raising > 0)
        {
            var copy = new TDelegate[items.Length];
            Array.Copy(items, copy, _count);
            _items = items = copy;
        }
        Array.Copy(items, i + 1, items, i, _count - i - 1);
        items[--_count] = null!;
    }

    public void Clear()
    {
        if (_raising > 0) _items = null;
        else if (_items != null) Array.Clear(_items, 0, _count);
        _count = 0;
    }

    private readonly int IndexOf(TDelegate listener)
    {
        for (var i = 0; i < _count; i++)
            if (_items![i].Equals(listener)) return i;
        return -1;
    }
}
