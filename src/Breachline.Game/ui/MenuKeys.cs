using Breachline.Platform.Input;
using Breachline.Platform.Objects;

namespace Breachline.Game.ui;

/// <summary>Esc in the menu: closes the settings page opened from the money bar, else leaves the upgrade page.</summary>
public sealed class MenuKeys : Component
{
    public SettingsPage? settingsPage;
    public UpgradePage? upgradePage;

    protected override void OnFrame()
    {
        if (!Engine.Input.GetKeyDown(Key.Escape)) return;
        if (settingsPage is { IsOpen: true, IsInGame: false }) settingsPage.Hide();
        else if (settingsPage is not { IsOpen: true } && upgradePage is { IsEnabled: true }) upgradePage.ButtonClose();
    }
}
