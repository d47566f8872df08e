using System.Numerics;

namespace Breachline.Platform.Physics;

/// <summary>
/// Argument checks for configuration values (sizes, masses, radii set from data or setup code).
/// These throw with the value's name: a bad one is a content or code error, found at load time.
/// Values that play produces (forces, directions) are not checked here; see the callers.
/// </summary>
internal static class PhysicsCheck
{
    public static float Positive(float v, string name)
    {
        if (!float.IsFinite(v) || v <= 0f) throw new ArgumentOutOfRangeException(name, v, $"{name} must be a finite number > 0.");
        return v;
    }

    public static float NonNegative(float v, string name)
    {
        if (!float.IsFinite(v) || v < 0f) throw new ArgumentOutOfRangeException(name, v, $"{name} must be a finite number ≥ 0.");
        return v;
    }

    public static float Finite(float v, string name)
    {
        if (!float.IsFinite(v)) throw new ArgumentOutOfRangeException(name, v, $"{name} must be finite.");
        return v;
    }

    public static Vector3 Finite(Vector3 v, string name)
    {
        if (!IsFinite(v)) throw new ArgumentOutOfRangeException(name, v, $"{name} must be finite.");
        return v;
    }

    public static Vector3 Positive(Vector3 v, string name)
    {
        if (!IsFinite(v) || v.X <= 0f || v.Y <= 0f || v.Z <= 0f)
            throw new ArgumentOutOfRangeException(name, v, $"{name} must have finite components > 0.");
        return v;
    }

    public static Quaternion Finite(Quaternion q, string name)
    {
        if (!float.IsFinite(q.X) || !float.IsFinite(q.Y) || !float.IsFinite(q.Z) || !float.IsFinite(q.W) || q.LengthSquared() < 1e-12f)
            throw new ArgumentOutOfRangeException(name, q, $"{name} must be a finite, non-zero quaternion.");
        return Quaternion.Normalize(q);
    }

    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
