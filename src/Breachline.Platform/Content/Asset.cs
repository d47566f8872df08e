namespace Breachline.Platform.Content;

/// <summary>
/// A shared piece of designer data (a tuning value, a curve, later the game's shared variables and
/// events). Every public instance field is configured from its file. Components that name the same
/// asset id receive the same instance, from the engine's <see cref="AssetRegistry"/>.
/// </summary>
public abstract class Asset
{
    /// <summary>The asset's id: its path under the content folder without extension.</summary>
    public string Id { get; internal set; } = "";

    /// <summary>True for a fresh copy made for one template instance (written as <c>{"copyOf": id}</c>).</summary>
    public bool IsInstanceCopy { get; internal set; }

    /// <summary>After every configured field is set (and before any component sees the asset).</summary>
    protected internal virtual void OnLoaded() { }

    /// <summary>
    /// Called on a per-instance copy after it was configured from the same data as
    /// <paramref name="original"/>. A copy starts from the data, not from the shared instance's
    /// current state; override to carry state over or to reset what the data cannot express.
    /// </summary>
    protected internal virtual void OnInstanceCopy(Asset original) { }

    public override string ToString() => $"{GetType().Name} '{Id}'";
}
