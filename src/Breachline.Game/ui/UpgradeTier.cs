using Breachline.Platform.Content;

namespace Breachline.Game.ui;

/// <summary>One step of an upgrade: what it costs and the figure it gives. A negative price would
/// pay the player for buying, so the table refuses it at load.</summary>
public sealed class UpgradeTier
{
    [Min(0)] public int price;
    public float value;
}
