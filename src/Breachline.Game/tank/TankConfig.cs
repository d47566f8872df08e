using Breachline.Platform.Content;

namespace Breachline.Game.tank;

/// <summary>The tank's configuration: ammunition and engine.</summary>
public sealed class TankConfig : Asset
{
    public TankAmmoConfig ammo = new();
    public TankEngineConfig engine = new();
}
