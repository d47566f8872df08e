namespace Breachline.Platform.Tweens;

/// <summary>The eases a tween can be given by name (content files name them too).</summary>
public enum Ease
{
    Linear,
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    InBack,
    OutBack,
    Flash,
    InFlash,
    OutFlash,
}
