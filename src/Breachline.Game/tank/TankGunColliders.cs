using Breachline.Platform.Objects;

namespace Breachline.Game.tank;

/// <summary>
/// Keeps the turret's and the barrel's colliders on the parts they armour: its own object turns as the
/// turret does, and the barrel collider's object takes the barrel's pose, so hits land where the
/// player sees the gun.
/// </summary>
public sealed class TankGunColliders : Component
{
    public Transform? mainGun;
    public Transform? barrel;
    public Transform? barrelCollider;

    protected override void OnFrame()
    {
        if (mainGun != null) Transform.LocalRotation = mainGun.LocalRotation;
        if (barrel != null && barrelCollider != null)
        {
            barrelCollider.Position = barrel.Position;
            barrelCollider.Rotation = barrel.Rotation;
        }
    }
}
