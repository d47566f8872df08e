using System.Numerics;

namespace Breachline.Platform.Navigation;

/// <summary>An oriented box obstacle in world space.</summary>
public readonly record struct NavBox(Vector3 center, Vector3 halfExtents, Quaternion rotation);
