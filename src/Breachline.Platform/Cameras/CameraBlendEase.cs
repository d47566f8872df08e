/*
 * Names the curves CameraBlend.Evaluate can apply to linear blend progress.
 */
namespace Breachline.Platform.Cameras;

public enum CameraBlendEase
{
    Linear,
    EaseInOut,
    EaseIn,
    EaseOut,
}
