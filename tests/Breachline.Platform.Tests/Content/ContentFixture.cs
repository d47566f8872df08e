using Breachline.Platform.Content;

namespace Breachline.Platform.Tests.Content;

/// <summary>Finds the repository's content folder and builds small in-memory content for cases.</summary>
internal static class ContentFixture
{
    public static string RepoContent()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var candidate = Path.Combine(d.FullName, "content");
            if (File.Exists(Path.Combine(d.FullName, "Breachline.slnx")) && Directory.Exists(candidate)) return candidate;
        }
        throw new DirectoryNotFoundException("The repository's content folder was not found above " + AppContext.BaseDirectory);
    }

    public static ContentTypes Types() => new(typeof(ContentFixture).Assembly);

    // The sample scene and what it uses. The rest of the repository's content needs the game's own
    // types, which this engine-level test project does not load; the game's tests check all of it.
    private static readonly string[] SampleParts = ["scenes/sample.json", "templates/pad.json", "templates/radar.json", "templates/crate.json", "assets/counters.json", "assets/curves/", "assets/tuning/"];

    /// <summary>The sample scene's files from the repository, as (relative path, JSON text).</summary>
    public static List<KeyValuePair<string, string>> SampleFiles()
    {
        var root = RepoContent();
        var files = new List<KeyValuePair<string, string>>();
        foreach (var file in Directory.GetFiles(root, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var rel = Path.GetRelativePath(root, file).Replace('\\', '/');
            if (SampleParts.Any(p => p.EndsWith('/') ? rel.StartsWith(p, StringComparison.Ordinal) : rel == p))
                files.Add(new KeyValuePair<string, string>(rel, File.ReadAllText(file)));
        }
        return files;
    }

    /// <summary>Pairs of (relative path, JSON text); single quotes stand for double quotes to keep cases readable.</summary>
    public static List<KeyValuePair<string, string>> Files(params (string path, string json)[] files) =>
        files.Select(f => new KeyValuePair<string, string>(f.path, f.json.Replace('\'', '"'))).ToList();

    public static ContentCatalog Load(params (string path, string json)[] files) => ContentCatalog.Load(Files(files), Types());

    public static IReadOnlyList<ContentProblem> Problems(params (string path, string json)[] files)
    {
        ContentCatalog.TryLoad(Files(files), Types(), out _, out var problems);
        return problems;
    }
}
