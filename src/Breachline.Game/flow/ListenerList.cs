namespace Breachline.Game.flow;

/// <summary>
/// An ordered list of listeners. A raise walks the listeners as they stood when it began, so listeners
/// added or removed during a raise take effect from the next one, and neither a raise nor a change
/// outside one allocates (the array only grows). One listener leaving during a raise (a dying enemy
/// leaving its own health channel, say) is taken off when the raise ends, which costs nothing; any
/// further change during a raise leaves the array being walked as it was and works on a copy, in a
/// spare array made when the list last grew or kept from the last such raise. A listener equal to one already registered (same
/// target, same method) is not added twice.
/// </summary>
internal struct ListenerList<TDelegate> where TDelegate : Delegate
{
    private TDelegate[]? _items;
    private int _count;
    // Raises under way, and how many of them walk the current array (a change must not touch it then).
    private int _raising;
    private int _itemsWalkers;
    // The array the list left during a raise (free once every raise has ended), and one free for the next copy.
    private TDelegate[]? _retired;
    private TDelegate[]? _spare;
    // A listener that left during the raise under way: still in the array, off the list.
    private TDelegate? _leaving;

    public readonly int Count => _leaving == null ? _count : _count - 1;

    /// <summary>Starts a raise: call the first <paramref name="count"/> listeners of the array returned, then
    /// hand that array to <see cref="EndRaise"/>.</summary>
    public TDelegate[] BeginRaise(out int count)
    {
        // A raise inside a raise must not see a listener that already left.
        SettleLeaving();
        _raising++;
        _itemsWalkers++;
        count = _count;
        return _items ?? [];
    }

    public void EndRaise(TDelegate[] walked)
    {
        _raising--;
        // Only a raise of the current array counts down: a change during it already moved the list and reset the count.
        if ((walked == _items || (_items == null && walked.Length == 0)) && _itemsWalkers > 0) _itemsWalkers--;
        if (_raising > 0) return;
        SettleLeaving();
        if (_retired == null) return;
        Array.Clear(_retired);
        _spare = _retired;
        _retired = null;
    }

    public void Add(TDelegate listener)
    {
        if (_leaving != null && _leaving.Equals(listener))
        {
            // Back before the raise it left in has ended: it never went.
            _leaving = null;
            return;
        }
        if (IndexOf(listener) >= 0) return;
        var items = _items ?? [];
        // Appending past the end never touches what a raise in progress walks, so only growing copies.
        if (_count == items.Length) items = Grow(Math.Max(4, items.Length * 2));
        items[_count++] = listener;
    }

    /// <summary>Makes room for <paramref name="more"/> listeners beyond those registered, so that they join
    /// later (in a fight) without the list growing then.</summary>
    public void Reserve(int more)
    {
        var items = _items ?? [];
        if (more > 0 && _count + more > items.Length) Grow(_count + more);
    }

    private TDelegate[] Grow(int length)
    {
        var items = _items ?? [];
        var next = new TDelegate[length];
        // The copy a change during a later raise needs is made now, with the growth, and not in play.
        if (_spare == null || _spare.Length < next.Length) _spare = new TDelegate[next.Length];
        Array.Copy(items, next, _count);
        Leave(next);
        return next;
    }

    public void Remove(TDelegate listener)
    {
        if (_leaving != null && _leaving.Equals(listener)) return;
        if (IndexOf(listener) < 0) return;
        if (_itemsWalkers > 0 && _leaving == null)
        {
            _leaving = listener;
            return;
        }
        SettleLeaving();
        TakeOff(listener);
    }

    private void SettleLeaving()
    {
        if (_leaving == null) return;
        var leaving = _leaving;
        _leaving = null;
        TakeOff(leaving);
    }

    private void TakeOff(TDelegate listener)
    {
        var i = IndexOf(listener);
        if (i < 0) return;
        var items = _items!;
        if (_itemsWalkers > 0)
        {
            var copy = _spare != null && _spare.Length >= _count ? _spare : new TDelegate[items.Length];
            _spare = null;
            Array.Copy(items, copy, _count);
            Leave(copy);
            items = copy;
        }
        Array.Copy(items, i + 1, items, i, _count - i - 1);
        items[--_count] = null!;
    }

    public void Clear()
    {
        _leaving = null;
        if (_itemsWalkers > 0) Leave(null);
        else if (_items != null) Array.Clear(_items, 0, _count);
        _count = 0;
    }

    // Moves the list to another array; one a raise still walks is kept to be reused once raising is over.
    private void Leave(TDelegate[]? next)
    {
        if (_itemsWalkers > 0 && _items != null) _retired ??= _items;
        _items = next;
        _itemsWalkers = 0;
    }

    private readonly int IndexOf(TDelegate listener)
    {
        for (var i = 0; i < _count; i++)
            if (_items![i].Equals(listener)) return i;
        return -1;
    }
}
