using Breachline.Platform.Hosting;

namespace Breachline.Platform.Content;

/// <summary>
/// The shared assets of one running engine: one instance per id, made on first use and handed to
/// every scene and template that engine builds. A second engine (a second host in one test process)
/// has its own registry and so its own instances.
/// </summary>
public sealed class AssetRegistry
{
    private readonly Dictionary<string, Asset> _loaded = new(StringComparer.Ordinal);

    private AssetRegistry(Engine engine, ContentCatalog catalog)
    {
        Engine = engine;
        Catalog = catalog;
    }

    public Engine Engine { get; }
    public ContentCatalog Catalog { get; }
    public int LoadedCount => _loaded.Count;

    /// <summary>The engine's registry; made and registered as a service on first call. An engine
    /// serves one catalog: asking with another is a set-up error and throws.</summary>
    public static AssetRegistry For(Engine engine, ContentCatalog catalog)
    {
        var existing = engine.GetService<AssetRegistry>();
        if (existing != null)
        {
            if (existing.Catalog != catalog)
                throw new InvalidOperationException("This engine already reads assets from another content catalog; one engine serves one catalog.");
            return existing;
        }
        var r = new AssetRegistry(engine, catalog);
        engine.AddService(r);
        return r;
    }

    /// <summary>The shared instance of asset <paramref name="id"/>. Unknown ids throw: data was checked
    /// at load, so only code can ask for one.</summary>
    public Asset Get(string id)
    {
        if (_loaded.TryGetValue(id, out var a)) return a;
        a = Create(id);
        return a;
    }

    public T Get<T>(string id) where T : Asset =>
        Get(id) as T ?? throw new InvalidCastException($"Asset '{id}' is a {Get(id).GetType().Name}, not a {typeof(T).Name}.");

    /// <summary>A fresh instance configured from the same data, for one template instance.</summary>
    public Asset CreateCopy(string id)
    {
        var original = Get(id);
        var plan = Catalog.AssetPlan(id);
        var copy = (Asset)Activator.CreateInstance(plan.Type)!;
        copy.Id = id;
        copy.IsInstanceCopy = true;
        Configure(copy, plan);
        copy.OnInstanceCopy(original);
        return copy;
    }

    private Asset Create(string id)
    {
        var plan = Catalog.AssetPlan(id);
        var a = (Asset)Activator.CreateInstance(plan.Type)!;
        a.Id = id;
        // Registered before its fields are set, so assets may refer to each other in a ring.
        _loaded[id] = a;
        Configure(a, plan);
        return a;
    }

    private void Configure(Asset a, AssetPlan plan)
    {
        var ctx = new BuildContext(Engine, this, null);
        foreach (var f in plan.fields) f.Apply(a, ctx, null);
        a.OnLoaded();
    }
}
