using Breachline.Platform.Content;

namespace Breachline.Game.tank;

/// <summary>How far the views may turn, in degrees; positive pitch looks down.</summary>
public sealed class TankGunConfig : Asset
{
    public float firstPersonHorizontalLimit = 60f;
    public float thirdPersonHorizontalLimit = 90f;
    public float verticalMax = 15f;
    public float verticalMin = -20f;
}
