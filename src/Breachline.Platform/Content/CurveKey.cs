namespace Breachline.Platform.Content;

/// <summary>One key of a <see cref="Curve"/>: a value at a time, and the slopes arriving and leaving.</summary>
public readonly record struct CurveKey(float time, float value, float inTangent = 0f, float outTangent = 0f);
