namespace Breachline.Platform.Objects;

/// <summary>
/// Components that get one kind of per-frame call, in the order they joined. Removal leaves a hole
/// that is closed after the pass, so removing while iterating is safe and the order never shuffles.
/// </summary>
internal sealed class CallbackList
{
    // Room for the busiest level's components of one kind: a step coming alive in play must not grow it.
    private Component?[] _items = new Component?[512];
    private int _count;
    private int _holes;
    private int _iterating;
    private readonly int _kind;

    /// <param name="kind">Which of the component's slots this list owns (see <see cref="Component.slots"/>).</param>
    public CallbackList(int kind) => _kind = kind;

    public int Count => _count - _holes;

    public void Add(Component c)
    {
        if (c.slots[_kind] >= 0) return;
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        c.slots[_kind] = _count;
        _items[_count++] = c;
    }

    public void Remove(Component c)
    {
        var slot = c.slots[_kind];
        if (slot < 0) return;
        _items[slot] = null;
        c.slots[_kind] = -1;
        _holes++;
    }

    /// <summary>Calls <paramref name="call"/> on each component present when the pass began.</summary>
    public void ForEach(Action<Component> call, Action<Component, Exception> onError)
    {
        _iterating++;
        var n = _count;
        try
        {
            for (var i = 0; i < n; i++)
            {
                var c = _items[i];
                if (c == null) continue;
                try { call(c); }
                catch (Exception e) { onError(c, e); }
            }
        }
        finally
        {
            _iterating--;
            if (_iterating == 0 && _holes > 0) Compact();
        }
    }

    private void Compact()
    {
        var w = 0;
        for (var r = 0; r < _count; r++)
        {
            var c = _items[r];
            if (c == null) continue;
            if (w != r)
            {
                _items[w] = c;
                c.slots[_kind] = w;
            }
            w++;
        }
        Array.Clear(_items, w, _count - w);
        _count = w;
        _holes = 0;
    }
}
