namespace Breachline.Game.world;

/// <summary>
/// Spare objects for reuse, handed out oldest first; when none is spare the factory makes one. The
/// pool has no size limit and never touches the objects themselves: switching them on and off is the
/// caller's business.
/// </summary>
public sealed class ObjectPool<T> where T : class
{
    public delegate T InstantiateEvent();

    private readonly InstantiateEvent _instantiateEvent;
    private readonly Queue<T> _pool = new();
    // A second return of the same object would hand it out twice; the set makes the check O(1).
    private readonly HashSet<T> _queued = new(ReferenceEqualityComparer.Instance);

    public ObjectPool(InstantiateEvent instantiateEvent) => _instantiateEvent = instantiateEvent;

    /// <summary>How many spare objects wait in the pool.</summary>
    public int Count => _pool.Count;

    /// <summary>The oldest spare object, or a new one from the factory (which is not queued).</summary>
    public T Get()
    {
        if (_pool.Count == 0) return _instantiateEvent();
        var selected = _pool.Dequeue();
        _queued.Remove(selected);
        return selected;
    }

    /// <summary>Puts <paramref name="selected"/> at the end of the queue; one already waiting there stays where it is.</summary>
    public void Return(T selected)
    {
        if (!_queued.Add(selected)) return;
        _pool.Enqueue(selected);
    }

    /// <summary>Forgets every spare object; the objects themselves are left alone.</summary>
    public void Clear()
    {
        _pool.Clear();
        _queued.Clear();
    }
}
