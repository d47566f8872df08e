using Breachline.Platform.Hosting;
using Breachline.Platform.Timing;

namespace Breachline.Platform.Content;

/// <summary>
/// Loads data assets by resource path, asynchronously and cached, for code that names an asset at
/// run time rather than through a configured field. A resource path is an asset id without its
/// leading <c>assets/</c>: "SoundControllers/music" is the asset in
/// <c>content/assets/SoundControllers/music.json</c>. Each request completes on the engine's own
/// thread, never inside the call that made it, so callers always wait for it in a routine; an
/// answer is looked up once per path and handed out again from the cache (the asset itself is the
/// engine's shared instance).
/// </summary>
public sealed class ResourceLoader
{
    public const string ResourceFolder = ContentCompiler.AssetsFolder + "/";

    private readonly Engine _engine;
    private readonly Dictionary<string, Asset?> _cache = new(StringComparer.Ordinal);

    private ResourceLoader(Engine engine) => _engine = engine;

    /// <summary>The loader of <paramref name="engine"/>, made on first use.</summary>
    public static ResourceLoader For(Engine engine)
    {
        var existing = engine.GetService<ResourceLoader>();
        if (existing != null) return existing;
        var loader = new ResourceLoader(engine);
        engine.AddService(loader);
        return loader;
    }

    /// <summary>Starts loading the asset at <paramref name="path"/> as a <typeparamref name="T"/>.
    /// A path that names no asset, or one of another type, completes with no asset and an
    /// <see cref="IAsyncOperation.Error"/>; it is not logged, because a missing resource is an
    /// answer the caller decides about.</summary>
    public ResourceRequest<T> LoadAsync<T>(string path) where T : Asset
    {
        var request = new ResourceRequest<T>(path);
        _engine.Scheduler.Delay(0f, static s =>
        {
            var r = (ResourceRequest<T>)s!;
            r.loader!.Complete(r);
        }, request, true, null, null);
        request.loader = this;
        return request;
    }

    private void Complete<T>(ResourceRequest<T> request) where T : Asset
    {
        var asset = Resolve(request.Path);
        if (asset == null) request.Finish(null, $"no asset at resource path \"{request.Path}\"");
        else if (asset is T typed) request.Finish(typed, null);
        else request.Finish(null, $"the asset at \"{request.Path}\" is a {asset.GetType().Name}, not a {typeof(T).Name}");
    }

    private Asset? Resolve(string path)
    {
        if (_cache.TryGetValue(path, out var cached)) return cached;
        var registry = _engine.GetService<AssetRegistry>();
        var id = ResourceFolder + path;
        var asset = registry != null && registry.Catalog.HasAsset(id) ? registry.Get(id) : null;
        // Only an engine with content can have answers worth keeping: content attached later must still be found.
        if (registry != null) _cache[path] = asset;
        return asset;
    }
}
