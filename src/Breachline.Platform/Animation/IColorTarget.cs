using System.Numerics;

namespace Breachline.Platform.Animation;

/// <summary>
/// A component whose colours clips may drive (a renderer's material colour, an image's tint).
/// Property names are the target's own ("_Color", "_EmissionColor"); colours are RGBA in [0, 1].
/// </summary>
public interface IColorTarget
{
    /// <summary>False when the target has no such colour; the track is then ignored.</summary>
    bool TryGetAnimatedColor(string property, out Vector4 color);
    void SetAnimatedColor(string property, Vector4 color);
}
