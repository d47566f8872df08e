using Breachline.Platform.Content;

namespace Breachline.Game.flow;

/// <summary>
/// A value or channel that lives as a shared asset: every component configured with the same asset
/// id holds the same instance, for the whole run, across scene loads. A template that asks for
/// <c>{"copyOf": id}</c> gets its own instance, started from the asset's data (each enemy's health).
/// </summary>
public abstract class SharedAsset : Asset
{
}
