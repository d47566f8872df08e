using Breachline.Platform.Hosting;

namespace Breachline.Platform.Rendering;

/// <summary>
/// Everything drawable right now: renderers and lights add themselves when enabled and leave when
/// disabled, so a frame draws from two flat lists instead of walking the scene. Removal swaps the
/// last entry into the hole, so list order is not creation order.
/// </summary>
public sealed class RenderRegistry
{
    private readonly List<MeshRenderer> _renderers = new(256);
    private readonly List<Light> _lights = new(8);

    public IReadOnlyList<MeshRenderer> Renderers => _renderers;
    public IReadOnlyList<Light> Lights => _lights;

    /// <summary>The engine's registry, created on first use.</summary>
    public static RenderRegistry Of(Engine engine)
    {
        var r = engine.GetService<RenderRegistry>();
        if (r != null) return r;
        r = new RenderRegistry();
        engine.AddService(r);
        return r;
    }

    internal void Add(MeshRenderer r) => Add(_renderers, r);
    internal void Remove(MeshRenderer r) => Remove(_renderers, r);
    internal void Add(Light l) => Add(_lights, l);
    internal void Remove(Light l) => Remove(_lights, l);

    private static void Add<T>(List<T> list, T item) where T : IRegistered
    {
        if (item.RegistryIndex >= 0) return;
        item.RegistryIndex = list.Count;
        list.Add(item);
    }

    private static void Remove<T>(List<T> list, T item) where T : IRegistered
    {
        var i = item.RegistryIndex;
        if (i < 0) return;
        var last = list[^1];
        list[i] = last;
        last.RegistryIndex = i;
        list.RemoveAt(list.Count - 1);
        item.RegistryIndex = -1;
    }
}

/// <summary>Something that remembers its slot in a <see cref="RenderRegistry"/> list (−1 when not in it).</summary>
internal interface IRegistered
{
    int RegistryIndex { get; set; }
}
