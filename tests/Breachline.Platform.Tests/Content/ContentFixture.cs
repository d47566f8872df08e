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
