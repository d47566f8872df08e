using Breachline.Platform.Content;
using Breachline.Platform.Objects;
using Breachline.Platform.UI;

namespace Breachline.Game.flow;

/// <summary>A hidden switch: its twelfth tap shows the debug console, and every later tap keeps it shown.</summary>
public sealed class InGameDebugSwitch : Component
{
    /// <summary>Taps before the one that shows the console.</summary>
    public const int TapsBefore = 11;

    public Canvas? canvas;
    [NotConfigured] public int counter;

    public void ButtonClick()
    {
        if (counter >= TapsBefore && canvas != null) canvas.Enabled = true;
        counter++;
    }
}
