using System.Numerics;

namespace Breachline.Platform.Physics;

/// <summary>One line of the physics debug view, in world space; colour is linear RGBA in [0, 1].</summary>
public readonly record struct PhysicsDebugLine(Vector3 from, Vector3 to, Vector4 color);
