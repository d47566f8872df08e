using Breachline.Platform.Content;

namespace Breachline.Game.tank;

/// <summary>The tank's configuration: ammunition, engine and its own sounds.</summary>
public sealed class TankConfig : Asset
{
    public TankAmmoConfig ammo = new();
    public TankEngineConfig engine = new();
    /// <summary>Optional: a tank without it makes no sounds of its own.</summary>
    public TankAudioConfig? audio;
}
