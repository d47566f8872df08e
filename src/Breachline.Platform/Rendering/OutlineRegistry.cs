using Breachline.Platform.Hosting;

namespace Breachline.Platform.Rendering;

/// <summary>
/// The enabled outline highlighters, kept apart from the renderer list so the outline pass walks
/// only the few outlined meshes. Removal swaps the last entry into the hole.
/// </summary>
public sealed class OutlineRegistry
{
    private readonly List<OutlineHighlighter> _outlines = new(32);

    public IReadOnlyList<OutlineHighlighter> Outlines => _outlines;

    public static OutlineRegistry Of(Engine engine)
    {
        var r = engine.GetService<OutlineRegistry>();
        if (r != null) return r;
        r = new OutlineRegistry();
        engine.AddService(r);
        return r;
    }

    internal void Add(OutlineHighlighter o)
    {
        IRegistered item = o;
        if (item.RegistryIndex >= 0) return;
        item.RegistryIndex = _outlines.Count;
        _outlines.Add(o);
    }

    internal void Remove(OutlineHighlighter o)
    {
        IRegistered item = o;
        var i = item.RegistryIndex;
        if (i < 0) return;
        var last = _outlines[^1];
        _outlines[i] = last;
        ((IRegistered)last).RegistryIndex = i;
        _outlines.RemoveAt(_outlines.Count - 1);
        item.RegistryIndex = -1;
    }
}
