namespace Breachline.Platform.Hosting;

/// <summary>Something that keeps spare objects for reuse and can say how many it holds.</summary>
public interface IPooledObjects
{
    int PooledCount { get; }
}
