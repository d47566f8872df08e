using Breachline.Platform.Hosting;

namespace Breachline.Platform.Content;

/// <summary>
/// Every asset, template and scene of a content folder, parsed and checked. Loading either gives a
/// complete catalog or throws a <see cref="ContentException"/> listing every problem; a catalog never
/// holds half-checked data. It is immutable, so it may be loaded on a worker thread
/// (<see cref="LoadDirectoryAsync"/>) and shared by several engines; each engine gets its own asset
/// instances through <see cref="AttachTo"/>.
/// </summary>
public sealed class ContentCatalog
{
    private readonly Dictionary<string, AssetPlan> _assets;
    private readonly Dictionary<string, ContentTemplate> _templates = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ScenePlan> _scenes;

    private ContentCatalog(ContentCompiler c)
    {
        _assets = c.assets;
        _scenes = c.scenes;
        foreach (var (id, root) in c.templates) _templates[id] = new ContentTemplate(this, id, root!);
    }

    public int AssetCount => _assets.Count;
    public int TemplateCount => _templates.Count;
    public int SceneCount => _scenes.Count;
    public IEnumerable<string> AssetIds => _assets.Keys;
    public IEnumerable<string> TemplateIds => _templates.Keys;
    public IEnumerable<string> SceneNames => _scenes.Keys;

    /// <summary>
    /// The full name of a scene given by its full name or, when that is unique, by its file name alone
    /// ("town" for "chapters/town"); anything else comes back as given, so the load names it.
    /// </summary>
    public string ResolveSceneName(string name)
    {
        if (FindScene(name) != null) return name;
        string? only = null;
        foreach (var full in _scenes.Keys)
        {
            var slash = full.LastIndexOf('/');
            if (!full.AsSpan(slash + 1).SequenceEqual(name)) continue;
            if (only != null) return name;
            only = full;
        }
        return only ?? name;
    }

    /// <summary>Reads every <c>.json</c> file under <c>assets/</c>, <c>templates/</c> and <c>scenes/</c> of <paramref name="directory"/>.</summary>
    public static ContentCatalog LoadDirectory(string directory, ContentTypes? types = null) =>
        TryLoadDirectory(directory, types, out var catalog, out var problems) ? catalog! : throw new ContentException(problems);

    public static Task<ContentCatalog> LoadDirectoryAsync(string directory, ContentTypes? types = null) =>
        Task.Run(() => LoadDirectory(directory, types));

    public static bool TryLoadDirectory(string directory, ContentTypes? types, out ContentCatalog? catalog, out IReadOnlyList<ContentProblem> problems)
    {
        if (!Directory.Exists(directory))
        {
            catalog = null;
            problems = [new ContentProblem("", "$", $"expected a content folder, found nothing at \"{directory}\"")];
            return false;
        }
        var files = new List<KeyValuePair<string, string>>();
        foreach (var path in Directory.EnumerateFiles(directory, "*.json", SearchOption.AllDirectories))
            files.Add(new(Path.GetRelativePath(directory, path).Replace('\\', '/'), File.ReadAllText(path)));
        return TryLoad(files, types, out catalog, out problems);
    }

    /// <summary>Content given as relative path (with '/', e.g. "scenes/arena.json") → file text.</summary>
    public static ContentCatalog Load(IEnumerable<KeyValuePair<string, string>> files, ContentTypes? types = null) =>
        TryLoad(files, types, out var catalog, out var problems) ? catalog! : throw new ContentException(problems);

    public static bool TryLoad(IEnumerable<KeyValuePair<string, string>> files, ContentTypes? types, out ContentCatalog? catalog, out IReadOnlyList<ContentProblem> problems)
    {
        var compiler = new ContentCompiler(types ?? new ContentTypes());
        compiler.Compile(files);
        problems = compiler.problems;
        catalog = compiler.problems.Count == 0 ? new ContentCatalog(compiler) : null;
        return catalog != null;
    }

    /// <summary>Gives <paramref name="engine"/> its asset registry and lets it load this catalog's scenes by name.</summary>
    public AssetRegistry AttachTo(Engine engine)
    {
        var registered = engine.GetService<AssetRegistry>() != null;
        var registry = AssetRegistry.For(engine, this);
        if (!registered) engine.Scenes.AddSource(new ContentSceneSource(this));
        return registry;
    }

    public ContentTemplate GetTemplate(string id) =>
        _templates.TryGetValue(id, out var t) ? t : throw new KeyNotFoundException($"No template '{id}' in the content (templates are named by path, like \"templates/turret\").");

    public bool TryGetTemplate(string id, out ContentTemplate? template) => _templates.TryGetValue(id, out template);

    public bool HasAsset(string id) => _assets.ContainsKey(id);

    /// <summary>The ids of the assets of type <typeparamref name="T"/>, found without building any asset.</summary>
    public IEnumerable<string> AssetIdsOf<T>() where T : Asset
    {
        foreach (var (id, plan) in _assets)
            if (typeof(T).IsAssignableFrom(plan.Type)) yield return id;
    }

    internal AssetPlan AssetPlan(string id) =>
        _assets.TryGetValue(id, out var p) ? p : throw new KeyNotFoundException($"No asset '{id}' in the content (assets are named by path, like \"assets/tuning/speed\").");

    internal ScenePlan? FindScene(string name)
    {
        if (_scenes.TryGetValue(name, out var s)) return s;
        const string prefix = ContentCompiler.ScenesFolder + "/";
        return name.StartsWith(prefix, StringComparison.Ordinal) && _scenes.TryGetValue(name[prefix.Length..], out s) ? s : null;
    }
}
