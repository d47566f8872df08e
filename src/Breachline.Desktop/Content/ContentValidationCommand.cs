using Breachline.Platform.Content;

namespace Breachline.Desktop.Content;

/// <summary>
/// <c>--validate-content [--content DIR]</c>: checks every content file and prints either
/// <c>content ok: N assets, M templates, K scenes</c> (exit 0) or one line per problem (exit 1).
/// </summary>
public static class ContentValidationCommand
{
    /// <summary>The content folder the build copies beside the executable, so <c>dotnet run</c> finds the repo's data.</summary>
    public static string DefaultContentDir() => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>The folder <c>--content</c> names, or the default when it names none.</summary>
    public static string ResolveContentDir(string? option) =>
        string.IsNullOrWhiteSpace(option) ? DefaultContentDir() : Path.GetFullPath(option);

    public static int Run(string contentDir, TextWriter stdout, TextWriter stderr)
    {
        IReadOnlyList<ContentProblem> problems;
        ContentCatalog? catalog;
        try
        {
            ContentCatalog.TryLoadDirectory(contentDir, new ContentTypes(), out catalog, out problems);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"content could not be read from {contentDir}: {e.Message}");
            return 1;
        }
        if (catalog != null)
        {
            stdout.WriteLine($"content ok: {catalog.AssetCount} assets, {catalog.TemplateCount} templates, {catalog.SceneCount} scenes");
            return 0;
        }
        // The problem lines are the command's answer, so they go to stdout; the count is a note for the terminal.
        foreach (var p in problems) stdout.WriteLine(p.ToString());
        stderr.WriteLine(problems.Count == 1 ? "content has 1 problem" : $"content has {problems.Count} problems");
        return 1;
    }
}
