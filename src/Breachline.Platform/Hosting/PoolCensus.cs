namespace Breachline.Platform.Hosting;

/// <summary>
/// The pools of one engine, so that tools can show how many spare objects wait in all of them
/// without knowing any pool's kind.
/// </summary>
public sealed class PoolCensus
{
    private readonly List<IPooledObjects> _pools = new();

    /// <summary>The census of <paramref name="engine"/>, added on first use.</summary>
    public static PoolCensus Of(Engine engine)
    {
        var census = engine.GetService<PoolCensus>();
        if (census == null) engine.AddService(census = new PoolCensus());
        return census;
    }

    public void Register(IPooledObjects pool)
    {
        if (!_pools.Contains(pool)) _pools.Add(pool);
    }

    public void Unregister(IPooledObjects pool) => _pools.Remove(pool);

    /// <summary>Spare objects in every registered pool.</summary>
    public int PooledCount
    {
        get
        {
            var n = 0;
            for (var i = 0; i < _pools.Count; i++) n += _pools[i].PooledCount;
            return n;
        }
    }
}
