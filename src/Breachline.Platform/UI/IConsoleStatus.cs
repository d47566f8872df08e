namespace Breachline.Platform.UI;

/// <summary>The game's own line in the debug console (where play stands), registered as an engine service.</summary>
public interface IConsoleStatus
{
    /// <summary>Writes the line into <paramref name="destination"/> and returns how many characters it took; must not allocate.</summary>
    int WriteStatus(Span<char> destination);
}
