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

    internal void Add(MeshRenderer r)
    {
        if (r.registryIndex >= 0) return;
        r.registryIndex = _renderers.Count;
        _renderers.Add(r);
    }

    internal void Remove(MeshRenderer r)
    {
        var i = r.registryIndex;
        if (i < 0) return;
        var last = _renderers[^1];
        _renderers[i] = last;
        last.registryIndex = i;
        _renderers.RemoveAt(_renderers.Count - 1);
        r.registryIndex = -1;
    }

    internal void Add(Light l)
    {
        if (l.registryIndex >= 0) return;
        l.registryIndex = _lights.Count;
        _lights.Add(l);
    }

    internal void Remove(Light l)
    {
        var i = l.registryIndex;
        if (i < 0) return;
        var last = _lights[^1];
        _lights[i] = last;
        last.registryIndex = i;
        _lights.RemoveAt(_lights.Count - 1);
        l.registryIndex = -1;
    }
}
