using Breachline.Platform.Scenes;

namespace Breachline.Game.world;

/// <summary>
/// One <see cref="ObjectPool{T}"/> per object template, each with a factory that builds from its
/// template (made once, on the template's first use), so a spawn looks up its pool without allocating.
/// </summary>
public sealed class TemplatePools<T> where T : class
{
    private readonly Dictionary<ObjectTemplate, ObjectPool<T>> _pools = new();
    private readonly Func<ObjectTemplate, T> _make;

    public TemplatePools(Func<ObjectTemplate, T> make) => _make = make;

    public ObjectPool<T> Of(ObjectTemplate template) => _pools.TryGetValue(template, out var pool) ? pool : Add(template);

    // Apart from Of: a lambda capturing the template makes its closure on entry to the method that
    // holds it, so in Of every lookup would pay for it.
    private ObjectPool<T> Add(ObjectTemplate template)
    {
        var pool = new ObjectPool<T>(() => _make(template));
        _pools[template] = pool;
        return pool;
    }

    /// <summary>Spares of <paramref name="template"/>; 0 for a template never seen.</summary>
    public int Count(ObjectTemplate template) => _pools.TryGetValue(template, out var p) ? p.Count : 0;

    /// <summary>Spares of every template.</summary>
    public int TotalCount
    {
        get
        {
            var n = 0;
            foreach (var p in _pools.Values) n += p.Count;
            return n;
        }
    }
}
