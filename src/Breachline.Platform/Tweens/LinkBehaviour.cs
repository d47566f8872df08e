namespace Breachline.Platform.Tweens;

/// <summary>
/// What a tween linked to an object does as that object's state changes. Every kind kills the tween
/// when the object is destroyed (destroys land at the end of a frame; the tween dies in the next
/// frame's tween phase, before it writes anything again). By default a tween keeps running while its object is inactive: a
/// fade that was started before a panel hides must still reach its end value.
/// </summary>
public enum LinkBehaviour
{
    KillOnDestroy,
    /// <summary>Holds (without using up time) while the object is inactive or the component disabled.</summary>
    PauseWhileInactive,
    /// <summary>Dies as soon as the object is inactive or the component disabled.</summary>
    KillWhenInactive,
}
