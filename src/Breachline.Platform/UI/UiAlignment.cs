namespace Breachline.Platform.UI;

/// <summary>Where content sits inside its rectangle (text, layout-group children).</summary>
public enum UiAlignment
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}
