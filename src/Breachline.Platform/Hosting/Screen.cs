namespace Breachline.Platform.Hosting;

/// <summary>
/// The drawable area as the game sees it, in pixels. The window backend writes it each frame;
/// headless runs keep the size they were given.
/// </summary>
public sealed class Screen
{
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    /// <summary>Pixels per logical point on high-DPI displays.</summary>
    public float DpiScale { get; set; } = 1f;
    public bool Fullscreen { get; set; }
    public bool Focused { get; set; } = true;
    public float Aspect => Height > 0 ? (float)Width / Height : 1f;
}
