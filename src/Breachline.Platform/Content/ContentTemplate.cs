using Breachline.Platform.Hosting;
using Breachline.Platform.Objects;
using Breachline.Platform.Scenes;

namespace Breachline.Platform.Content;

/// <summary>A template from a file under <c>templates/</c>; each instantiation builds a fresh, fully configured tree.</summary>
public sealed class ContentTemplate : ObjectTemplate
{
    private readonly NodePlan _root;

    internal ContentTemplate(ContentCatalog catalog, string id, NodePlan root)
    {
        Catalog = catalog;
        Id = id;
        _root = root;
    }

    public ContentCatalog Catalog { get; }
    /// <summary>The template's id: its path under the content folder without extension ("templates/turret").</summary>
    public string Id { get; }
    public override string Name => Id;
    public int ObjectCount => _root.CountObjects();

    protected override GameObject Build(Engine engine, Transform? parent)
    {
        var builder = new InstanceBuilder(new BuildContext(engine, AssetRegistry.For(engine, Catalog), null));
        var root = builder.Build(_root, parent, null);
        builder.Configure();
        return root;
    }
}
