namespace Breachline.Game.ui;

/// <summary>One step of an upgrade: what it costs and the figure it gives.</summary>
public sealed class UpgradeTier
{
    public int price;
    public float value;
}
