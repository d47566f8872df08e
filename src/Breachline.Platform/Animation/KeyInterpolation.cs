namespace Breachline.Platform.Animation;

/// <summary>How a curve goes from one key to the next (the left key of a segment decides).</summary>
public enum KeyInterpolation
{
    Linear,
    /// <summary>Holds the key's value until the next key.</summary>
    Step,
    /// <summary>Cubic Hermite through the keys, shaped by their tangents.</summary>
    Smooth,
}
