/*
 * A component that turns its lifecycle into text, so that tests can compare callback order as
 * plain lists; the creating code hands over journal and label through static fields.
 */
using Breachline.Platform.Objects;

namespace Breachline.Platform.Tests.Core;

/// <summary>Writes every lifecycle call into a shared journal as "name:Callback".</summary>
public class Recorder : Component
{
    // Set before AddComponent: creation and enabling happen inside it.
    [ThreadStatic] public static List<string>? nextJournal;
    /// <summary>
    /// Kept per thread, so tests running in parallel on other threads don't swap journals. The
    /// values stay set after use until the next caller replaces them.
    /// </summary>
    [ThreadStatic] public static string? nextLabel;

    /// <summary>
    /// Read once, during construction, so later changes to the static field don't redirect a
    /// recorder that already exists.
    /// </summary>
    public List<string> journal = nextJournal ?? new();
    public string label = nextLabel ?? "?";

    private void Note(string what) => journal.Add($"{label}:{what}");

    protected internal override void OnCreate() => Note("Create");
    protected internal override void OnEnable() => Note("Enable");
    protected internal override void OnFirstFrame() => Note("First");
    protected internal override void OnFrame() => Note("Frame");
    protected internal override void OnAfterFrame() => Note("After");
    protected internal override void OnPhysicsStep() => Note("Physics");
    protected internal override void OnDisable() => Note("Disable");
    protected internal override void OnDestroyed() => Note("Destroyed");
}
