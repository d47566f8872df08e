using Breachline.Platform.Hosting;
using Breachline.Platform.Objects;
using Breachline.Platform.Scenes;

namespace Breachline.Platform.Content;

/// <summary>
/// Scenes from files under <c>scenes/</c>, loaded through <see cref="SceneManager.LoadSceneAsync"/>.
/// The files were parsed and checked when the catalog loaded; building yields after every root
/// object and every slice of components, so the scene manager's per-frame budget bounds each frame.
/// A scene is known both as "sample" and as its id "scenes/sample".
/// </summary>
public sealed class ContentSceneSource(ContentCatalog catalog) : ISceneSource
{
    private const int ComponentsPerSlice = 256;

    public ContentCatalog Catalog { get; } = catalog;

    public bool HasScene(string name) => Catalog.FindScene(name) != null;

    public IEnumerable<float> Build(Engine engine, Scene scene)
    {
        var plan = Catalog.FindScene(scene.Name)!;
        var roots = new List<GameObject>(plan.Top.children.Count);
        var ctx = new BuildContext(engine, AssetRegistry.For(engine, Catalog), roots);
        var settings = new SceneSettings();
        foreach (var f in plan.settings) f.Apply(settings, ctx, null);
        scene.Settings = settings;

        var builder = new InstanceBuilder(ctx);
        // Object creation is about half the work, configuring the other half.
        var total = Math.Max(1, plan.objectCount);
        var built = 0;
        foreach (var n in plan.Top.children)
        {
            roots.Add(builder.Build(n, null, scene));
            built += n.CountObjects();
            yield return 0.5f * built / total;
        }
        var all = Math.Max(1, builder.Pending);
        while (builder.Configure(ComponentsPerSlice))
            yield return 0.5f + 0.5f * (all - builder.Pending) / all;
        yield return 1f;
    }
}
