using System.Globalization;
using Breachline.Platform.Objects;
using Breachline.Platform.UI;

namespace Breachline.Game.flow;

/// <summary>
/// The debug console's line about play: the chapter and level loaded, the step in progress out of
/// the level's steps, and how many of the step's targets are left; "menu" when no level is loaded.
/// </summary>
public sealed class LevelConsoleLine : Component, IConsoleStatus
{
    public ChapterManager? chapterManager;
    public ChapterConfig? chapterConfig;

    protected override void OnCreate() => Engine.AddService<IConsoleStatus>(this);

    protected override void OnDestroyed()
    {
        if (Engine.GetService<IConsoleStatus>() == this) Engine.AddService<IConsoleStatus>(null!);
    }

    public int WriteStatus(Span<char> destination)
    {
        var info = chapterManager?.CurrentLevelInfo;
        var level = chapterManager?.CurrentLevel;
        if (info == null || level is not { IsDestroyed: false }) return Put(destination, 0, "menu");
        var n = Put(destination, 0, chapterConfig?.GetChapter(info.chapterIndex)?.key ?? "chapter");
        n = Put(destination, n, " ");
        n = Put(destination, n, info.levelIndex + 1);
        var steps = level.stepController;
        if (steps == null) return n;
        // The step in progress is the one before the next to begin.
        n = Put(destination, n, ", step ");
        n = Put(destination, n, Math.Max(steps.NextStepIndex, 1));
        n = Put(destination, n, "/");
        n = Put(destination, n, steps.Steps.Count);
        if (steps.CurrentStep is not { } step) return n;
        n = Put(destination, n, ", ");
        n = Put(destination, n, step.Targets.Count);
        return Put(destination, n, " targets left");
    }

    private static int Put(Span<char> into, int at, ReadOnlySpan<char> text)
    {
        var n = Math.Min(text.Length, into.Length - at);
        text[..n].CopyTo(into[at..]);
        return at + n;
    }

    private static int Put(Span<char> into, int at, int value) =>
        value.TryFormat(into[at..], out var n, default, CultureInfo.InvariantCulture) ? at + n : at;
}
