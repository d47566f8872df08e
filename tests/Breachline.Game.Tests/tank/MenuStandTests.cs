using System.Numerics;
using Breachline.Desktop.Hosting;
using Breachline.Game.flow;
using Breachline.Game.tank;
using Breachline.Game.Tests.ui;
using Breachline.Game.ui;
using Breachline.Platform.Hosting;

namespace Breachline.Game.Tests.tank;

/// <summary>The real game: whatever the level did with the gun, the hangar shows the tank at rest.</summary>
public sealed class MenuStandTests
{
    private static void StepUntil(Engine engine, Func<bool> condition, int maxFrames, string what)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return;
            engine.Step(HeadlessHost.FrameDelta);
        }
        Assert.Fail($"waited {maxFrames} frames for {what}");
    }

    private static void Step(Engine engine, float seconds)
    {
        for (var i = 0; i < (int)MathF.Ceiling(seconds / HeadlessHost.FrameDelta); i++) engine.Step(HeadlessHost.FrameDelta);
    }

    private static float Degrees(Quaternion a, Quaternion b) =>
        2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 0f, 1f)) * 180f / MathF.PI;

    // Aimed high and turned aside at the first stop, then back to the menu (a finished level goes
    // the same way): on the stand turret and barrel are back in the pose the tank was built with,
    // at once rather than swinging into place in front of the player.
    [Theory]
    [InlineData(-18f, 40f)]  // steeply up and to the right
    [InlineData(12f, -60f)]  // down and to the left
    public void Back_on_its_stand_the_tank_shows_turret_and_barrel_at_rest(float pitch, float yaw)
    {
        using var run = new HeadlessGameRun();
        var engine = run.Engine;
        using var _ = engine.MakeCurrent();
        StepUntil(engine, () => PanelManager.Get<MainMenuPage>() is { View.Visible: true }, 600, "the menu");
        var gun = PlayerTankGunController.Instance!;
        var turretRest = gun.mainGun!.LocalRotation;
        var barrelRest = gun.barrel!.LocalRotation;

        PanelManager.Get<MainMenuPage>()!.ButtonPlay();
        var states = PlayerTankController.Instance!.stateMachine!;
        StepUntil(engine, () => states.State == TankStateMachine.States.ThirdPerson, 60 * 60, "the tank at its first stop");
        var view = ThirdPersonCameraController.Instance!;
        view.SetAngles(new Vector2(pitch, yaw));
        Step(engine, 3f);
        Assert.True(Degrees(barrelRest, gun.barrel.LocalRotation) > 3f, "the barrel never followed the aim");
        Assert.True(Degrees(turretRest, gun.mainGun.LocalRotation) > 10f, "the turret never followed the aim");

        GameManager.Instance!.BackToMenu();
        StepUntil(engine, () => PanelManager.Get<MainMenuPage>() is { View.Visible: true }, 600, "the menu again");
        Assert.True(Degrees(turretRest, gun.mainGun.LocalRotation) < 0.01f, $"the turret stands {Degrees(turretRest, gun.mainGun.LocalRotation):0.#}° off rest");
        Assert.True(Degrees(barrelRest, gun.barrel.LocalRotation) < 0.01f, $"the barrel stands {Degrees(barrelRest, gun.barrel.LocalRotation):0.#}° off rest");
        Assert.True(gun.canControl);
        Assert.Equal(Vector3.Zero, gun.aimTarget!.Value);
        Step(engine, 2f); // nothing turns it afterwards while the menu shows
        Assert.True(Degrees(barrelRest, gun.barrel.LocalRotation) < 0.01f);
        Assert.Equal(0, engine.ExceptionCount);
    }
}
