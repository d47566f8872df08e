using System.Text.Json;

namespace Breachline.Platform.Content;

/// <summary>
/// What the passes of one content compile share: the problems found so far, the declared assets and
/// template files that values may name, and the object paths still waiting to be checked.
/// </summary>
internal sealed class CompileContext(ContentTypes types)
{
    public readonly ContentTypes types = types;
    public readonly List<ContentProblem> problems = new();
    public readonly Dictionary<string, AssetDeclaration> assetDecls = new(StringComparer.Ordinal);
    public readonly Dictionary<string, ContentFile> templateFiles = new(StringComparer.Ordinal);
    /// <summary>Object paths met in the file (or template) being compiled, checked once it is complete.</summary>
    public List<PendingObjectRef> pending = new();

    public void Problem(string file, string path, string message) => problems.Add(new ContentProblem(file, path, message));

    public void UnknownKeys(string file, string path, JsonElement obj, params string[] known)
    {
        foreach (var p in obj.EnumerateObject())
            if (Array.IndexOf(known, p.Name) < 0)
                Problem(file, JsonText.Member(path, p.Name), $"expected one of the keys {string.Join(", ", known)}, found \"{p.Name}\"");
    }

    public ValuePlan? Wrong(ValueScope scope, string path, string expected, JsonElement found)
    {
        Problem(scope.file, path, $"expected {expected}, found {JsonText.Describe(found)}");
        return null;
    }
}
