namespace Breachline.Platform.Animation;

/// <summary>What an animation track drives.</summary>
public enum ClipProperty
{
    LocalPosition,
    /// <summary>Three curves of Euler degrees (x pitch, y yaw, z roll).</summary>
    LocalEulerAngles,
    /// <summary>Quaternion keys, spherically interpolated.</summary>
    LocalRotation,
    LocalScale,
    /// <summary>An RGBA colour on an <see cref="IColorTarget"/> of the part, by property name.</summary>
    Color,
    /// <summary>A float field or property of a component of the part, by name.</summary>
    Float,
}
