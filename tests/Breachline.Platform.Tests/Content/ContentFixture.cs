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

    // The platform's own sample and what it uses. The rest of the folder is the game's, whose types
    // these tests do not load; the game's tests validate the whole folder.
    private static readonly string[] SampleFiles =
        ["scenes/sample.json", "templates/pad.json", "templates/radar.json", "templates/crate.json", "assets/counters.json", "assets/curves/", "assets/tuning/"];

    /// <summary>The repository's sample files, as (relative path, text) pairs.</summary>
    public static List<KeyValuePair<string, string>> RepoSample()
    {
        var root = RepoContent();
        var files = new List<KeyValuePair<string, string>>();
        foreach (var path in Directory.EnumerateFiles(root, "*.json", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(root, path).Replace('\\', '/');
            if (SampleFiles.Any(f => f.EndsWith('/') ? rel.StartsWith(f, StringComparison.Ordinal) : rel == f))
                files.Add(new(rel, File.ReadAllText(path)));
        }
        return files;
    }

    public static ContentTypes Types() => new(typeof(ContentFixture).Assembly);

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
