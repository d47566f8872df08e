using Breachline.Game.flow;
using Breachline.Platform.Input;
using Breachline.Platform.Objects;

namespace Breachline.Game.ui;

/// <summary>
/// Esc in the menu: closes the settings page opened there, else leaves the upgrade page, else opens
/// the settings page over the main menu (where Quit is). In play the HUD has Esc; while a load's
/// cover is up nothing opens under it.
/// </summary>
public sealed class MenuKeys : Component
{
    public SettingsPage? settingsPage;
    public UpgradePage? upgradePage;
    public MainMenuPage? mainMenuPage;

    protected override void OnFrame()
    {
        if (!Engine.Input.GetKeyDown(Key.Escape)) return;
        if (settingsPage is { IsOpen: true })
        {
            if (!settingsPage.IsInGame) settingsPage.Hide();
        }
        else if (upgradePage is { IsEnabled: true }) upgradePage.ButtonClose();
        else if (settingsPage != null && mainMenuPage?.View is { Visible: true } && GameManager.Instance is not { IsLoading: true })
            settingsPage.Show(false);
    }
}
