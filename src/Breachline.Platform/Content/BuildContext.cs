using Breachline.Platform.Hosting;
using Breachline.Platform.Objects;

namespace Breachline.Platform.Content;

/// <summary>State of one instantiation (one template instance, one scene load, or one asset).</summary>
internal sealed class BuildContext(Engine engine, AssetRegistry assets, List<GameObject>? sceneRoots)
{
    private Dictionary<(GameObject?, string), Asset>? _copies;

    public Engine Engine { get; } = engine;
    public AssetRegistry Assets { get; } = assets;
    public ContentCatalog Catalog => Assets.Catalog;
    /// <summary>The scene's root objects while a scene is built; null for a template.</summary>
    public List<GameObject>? SceneRoots { get; } = sceneRoots;

    /// <summary>The per-instance copy of asset <paramref name="id"/> for the instance rooted at <paramref name="scope"/>
    /// (null: the whole scene), made on first use so all fields of one instance share it.</summary>
    public Asset CopyFor(GameObject? scope, string id)
    {
        _copies ??= new Dictionary<(GameObject?, string), Asset>();
        if (!_copies.TryGetValue((scope, id), out var copy))
            _copies[(scope, id)] = copy = Assets.CreateCopy(id);
        return copy;
    }
}
