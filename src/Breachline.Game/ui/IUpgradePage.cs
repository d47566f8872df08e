namespace Breachline.Game.ui;

/// <summary>The page the menu's upgrade button opens.</summary>
public interface IUpgradePage
{
    void Show();
}
