namespace Breachline.Game.ui;

/// <summary>What the menu and the level flow ask of the money bar at the top of the screen.</summary>
public interface ICurrencyView
{
    /// <summary>Shows a page title next to the money; empty shows none.</summary>
    void ShowPanelName(string panelName);
    void Show();
    void Hide();
}
