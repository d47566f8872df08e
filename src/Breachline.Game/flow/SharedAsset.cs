namespace Breachline.Game.flow;

/// <summary>
/// A value or channel that lives as a shared asset: every component configured with the same asset
/// id holds the same instance, for the whole run, across scene loads.
/// </summary>
public abstract class SharedAsset
{
    /// <summary>The asset's id (its path under content/), for log lines.</summary>
    public string assetId = "";

    public override string ToString() => $"{GetType().Name} '{assetId}'";
}
