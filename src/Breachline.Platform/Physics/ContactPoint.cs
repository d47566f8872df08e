using System.Numerics;

namespace Breachline.Platform.Physics;

/// <summary>One point of a contact: its world position and the normal impulse the solver applied there in the last step.</summary>
public readonly record struct ContactPoint(Vector3 point, float impulse);
