namespace Breachline.Platform.Content;

/// <summary>One thing wrong with the data: which file, where in it (a JSON path), what was expected and found.</summary>
public sealed record ContentProblem(string file, string jsonPath, string message)
{
    /// <summary><c>content/&lt;file&gt;: &lt;JSON path&gt;: &lt;message&gt;</c>, the line the validator prints.</summary>
    public override string ToString() => $"content/{file}: {jsonPath}: {message}";
}
