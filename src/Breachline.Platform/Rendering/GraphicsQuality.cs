namespace Breachline.Platform.Rendering;

/// <summary>How much drawing work the player's machine is asked for; Auto lets the window host lower it to hold the frame rate.</summary>
public enum GraphicsQuality
{
    Low,
    Medium,
    High,
    Auto,
}
