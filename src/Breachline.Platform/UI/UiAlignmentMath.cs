namespace Breachline.Platform.UI;

/// <summary>Turns an alignment into fractions of the free space (x from the left, y from the top).</summary>
internal static class UiAlignmentMath
{
    public static float Horizontal(UiAlignment a) => ((int)a % 3) * 0.5f;
    public static float FromTop(UiAlignment a) => ((int)a / 3) * 0.5f;
}
