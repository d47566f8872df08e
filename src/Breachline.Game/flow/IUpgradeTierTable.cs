namespace Breachline.Game.flow;

/// <summary>An upgrade table as the save repair sees it: how many tiers a stored level may reach.</summary>
public interface IUpgradeTierTable
{
    int TierCount { get; }
}
