namespace Breachline.Platform.Animation;

/// <summary>A value at a time. Tangents are slopes (value per second) used by smooth segments.</summary>
public readonly record struct Keyframe(
    float time,
    float value,
    float inTangent = 0f,
    float outTangent = 0f,
    KeyInterpolation interpolation = KeyInterpolation.Smooth);
