namespace Breachline.Platform.UI;

/// <summary>
/// The listener list of a UI event, copy-on-write so that a raise walks a list nothing changes
/// under it. An array replaced while no raise is walking it is cleared and kept, and the next list
/// of its length is built in it: an event emptied and given its listener again each round (a
/// countdown told its end anew) or a listener that comes and goes allocates nothing.
/// </summary>
internal struct UiListeners<T> where T : Delegate
{
    private T[]? _items;
    private T[]? _spare;
    private int _raising;

    public readonly int Count => _items?.Length ?? 0;

    public void Add(T listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        var old = _items ?? [];
        var next = Make(old.Length + 1);
        old.CopyTo(next, 0);
        next[^1] = listener;
        Replace(next);
    }

    public void Remove(T listener)
    {
        var old = _items ?? [];
        var i = Array.IndexOf(old, listener);
        if (i < 0) return;
        var next = Make(old.Length - 1);
        Array.Copy(old, 0, next, 0, i);
        Array.Copy(old, i + 1, next, i, next.Length - i);
        Replace(next);
    }

    public void RemoveAll() => Replace([]);

    /// <summary>The listeners as they stand, unchanged until <see cref="EndRaise"/> even if the list changes.</summary>
    public T[] BeginRaise()
    {
        _raising++;
        return _items ?? [];
    }

    public void EndRaise() => _raising--;

    private T[] Make(int length)
    {
        if (length == 0) return [];
        if (_raising > 0 || _spare == null || _spare.Length != length) return new T[length];
        var reused = _spare;
        _spare = null;
        return reused;
    }

    private void Replace(T[] next)
    {
        var old = _items;
        _items = next;
        // A raise under way may be walking the old array; otherwise it is free for the next list.
        if (_raising > 0 || old is not { Length: > 0 }) return;
        Array.Clear(old);
        _spare = old;
    }
}
