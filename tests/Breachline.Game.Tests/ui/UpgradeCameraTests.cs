/*
 * Runs the real game headless at a wide and a tall window size, opens the upgrade page from the
 * menu and presses one stat's tab. After enough frames for the camera to settle, it projects that
 * stat's tank parts to the screen and requires each to land inside the window and outside the
 * page's panel. The order matters: the window size is set before the menu is used, and the
 * projection is read only after the tab's camera has taken over.
 */
using System.Numerics;
using Breachline.Desktop.Hosting;
using Breachline.Game.ui;
using Breachline.Platform.Cameras;
using Breachline.Platform.Hosting;
using Breachline.Platform.Objects;
using Breachline.Platform.UI;

namespace Breachline.Game.Tests.ui;

/// <summary>
/// The real game scene: each tab of the upgrade page puts its own framing on screen, and the tank
/// part that the stat belongs to is seen beside the page's panel, not behind it or off screen.
/// </summary>
public sealed class UpgradeCameraTests
{
    public static TheoryData<string, int, int> Framings => new()
    {
        { "damage", 1280, 720 },
        { "armor", 1280, 720 },
        { "reload", 1280, 720 },
        { "damage", 800, 900 },
        { "armor", 800, 900 },
        { "reload", 800, 900 },
    };

    [Theory]
    [MemberData(nameof(Framings))]
    public void The_selected_tab_frames_its_part_of_the_tank_beside_the_panel(string stat, int width, int height)
    {
        using var run = new HeadlessGameRun();
        var engine = run.Engine;
        engine.Screen.Width = width;
        engine.Screen.Height = height;
        using var _ = engine.MakeCurrent();
        run.WaitForMenu().upgradeButton!.Press();
        var page = PanelManager.Get<UpgradePage>()!;
        // Every stat name other than damage and armor falls to the reload arm, so a new stat in
        // Framings needs an arm of its own.
        var (tab, camera, parts) = stat switch
        {
            "damage" => (page.damageUpgrade!, page.damageCamera, new[] { "Turret/Barrel/Tube", "Turret/Barrel/Muzzle" }),
            "armor" => (page.armorUpgrade!, page.armorCamera, new[] { "Hull" }),
            _ => (page.reloadUpgrade!, page.reloadCamera, new[] { "Turret" }),
        };
        Assert.NotNull(camera);
        tab.GetComponent<Button>()!.Press();
        // The blend between cameras is spread over frames; the checks below fail if it is still
        // running after these 120.
        for (var i = 0; i < 120; i++) engine.Step(HeadlessHost.FrameDelta);

        var brain = Camera.Main(engine)!.GetComponent<CameraBrain>()!;
        Assert.Same(camera, brain.ActiveVirtualCamera);
        Assert.False(brain.IsBlending);
        var panel = page.Transform.Find("Panel")!.GameObject.GetComponent<RectTransform>()!.ScreenRect;
        var tank = engine.Scenes.ActiveScene!.RootObjects.First(o => o.Name == "Player Tank").Transform;
        var view = Camera.Main(engine)!;
        foreach (var path in parts)
        {
            var p = view.WorldToScreenPoint(tank.Find(path)!.Position);
            // Z is tested as well because a point behind the camera can still project to an X and
            // Y inside the window.
            var onScreen = p.Z > 0f && p.X >= 0f && p.X <= width && p.Y >= 0f && p.Y <= height;
            Assert.True(onScreen, $"{path} is off screen at {p} ({width}×{height})");
            Assert.False(panel.Contains(new Vector2(p.X, p.Y)), $"{path} is behind the panel {panel} at {p} ({width}×{height})");
        }
    }
}
