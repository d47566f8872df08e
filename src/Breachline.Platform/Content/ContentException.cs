namespace Breachline.Platform.Content;

/// <summary>Thrown when content has problems; carries every one of them, not just the first.</summary>
public sealed class ContentException(IReadOnlyList<ContentProblem> problems)
    : Exception(Describe(problems))
{
    public IReadOnlyList<ContentProblem> Problems { get; } = problems;

    private static string Describe(IReadOnlyList<ContentProblem> problems) =>
        problems.Count == 1
            ? "Content has a problem: " + problems[0]
            : $"Content has {problems.Count} problems:{Environment.NewLine}" + string.Join(Environment.NewLine, problems);
}
