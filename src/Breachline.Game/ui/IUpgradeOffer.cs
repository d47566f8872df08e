namespace Breachline.Game.ui;

/// <summary>
/// Whether some upgrade can be bought now. The upgrade system registers itself as the engine's
/// service under this interface; without one, nothing is on offer and the menu shows no badge.
/// </summary>
public interface IUpgradeOffer
{
    bool IsUpgradeAvailable();
}
