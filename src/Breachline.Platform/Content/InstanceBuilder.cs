using Breachline.Platform.Objects;
using Breachline.Platform.Scenes;

namespace Breachline.Platform.Content;

/// <summary>
/// Turns plans into objects in two passes: first every object and component of the instance (so
/// paths can point anywhere in it), then every field. The objects are dormant throughout, so no
/// component ever runs half-configured.
/// </summary>
internal sealed class InstanceBuilder(BuildContext ctx)
{
    private readonly List<(Component component, ComponentPlan plan)> _toConfigure = new();
    private int _configured;

    public int Pending => _toConfigure.Count - _configured;

    public GameObject Build(NodePlan n, Transform? parent, Scene? scene)
    {
        var go = parent != null || scene == null ? ctx.Engine.CreateObject(n.name, parent) : ctx.Engine.CreateObject(n.name, scene);
        if (n.tag != null) go.Tag = n.tag;
        go.Layer = n.layer;
        var t = go.Transform;
        t.SetLocalPositionAndRotation(n.position, n.rotation);
        t.LocalScale = n.scale;
        foreach (var cp in n.components) _toConfigure.Add((go.AddComponent(cp.Type), cp));
        foreach (var child in n.children) Build(child, t, null);
        if (!n.active) go.SetActive(false);
        return go;
    }

    /// <summary>Configures up to <paramref name="max"/> more components; false once all are done.</summary>
    public bool Configure(int max = int.MaxValue)
    {
        var end = (int)Math.Min((long)_configured + max, _toConfigure.Count);
        for (; _configured < end; _configured++)
        {
            var (c, plan) = _toConfigure[_configured];
            foreach (var f in plan.fields) f.Apply(c, ctx, c.GameObject);
        }
        return _configured < _toConfigure.Count;
    }
}
