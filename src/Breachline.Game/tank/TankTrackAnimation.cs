using System.Numerics;
using Breachline.Platform.Objects;
using Breachline.Platform.Rendering;

namespace Breachline.Game.tank;

/// <summary>
/// Keeps the tracks' textures and the decorative gears turning with the wheels, every frame: each
/// side follows its track wheel (<see cref="TankWheelLayout.TrackWheel"/>). The meshes, gears and
/// scroll factor are the controller's configuration.
/// </summary>
public sealed class TankTrackAnimation
{
    private readonly PlayerTankController _tank;

    internal TankTrackAnimation(PlayerTankController tank) => _tank = tank;

    internal void Animate()
    {
        var tank = _tank;
        var left = TankWheelLayout.TrackWheel(tank.WheelCollidersL);
        var right = TankWheelLayout.TrackWheel(tank.WheelCollidersR);
        if (tank.leftTrackMesh != null && tank.rightTrackMesh != null)
        {
            Scroll(tank.leftTrackMesh, left, tank.trackScrollSpeedMultiplier);
            Scroll(tank.rightTrackMesh, right, tank.trackScrollSpeedMultiplier);
        }
        Turn(tank.uselessGearTransformR, right);
        Turn(tank.uselessGearTransformL, left);
    }

    private static void Scroll(MeshRenderer track, TankWheelCollider? wheel, float multiplier)
    {
        if (wheel == null) return;
        var offset = new Vector2(wheel.wheelRotation / 1000f * multiplier, 0f);
        var m = track.material;
        m.SetTextureOffset(Material.BaseMapProperty, offset);
        m.SetTextureOffset(Material.BumpMapProperty, offset);
    }

    private static void Turn(Transform[] gears, TankWheelCollider? wheel)
    {
        if (wheel == null || gears.Length == 0) return;
        var rot = wheel.Transform.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitX, wheel.wheelRotation * (MathF.PI / 180f));
        foreach (var g in gears)
            if (g != null) g.Rotation = rot;
    }
}
