namespace Breachline.Game.flow;

/// <summary>What the person starting the game asked for, as an engine service the flow reads.</summary>
public sealed class LaunchOptions
{
    /// <summary>Skip the menu: start the current level at once.</summary>
    public bool play;
    /// <summary>A bot plays through the normal controls.</summary>
    public bool autoplay;
    /// <summary>With <see cref="autoplay"/>: levels to play before quitting; 0 for no limit.</summary>
    public int levels;
}
