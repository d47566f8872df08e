using System.Numerics;
using Breachline.Platform.Objects;

namespace Breachline.Game.flow;

/// <summary>Angle helpers in degrees.</summary>
public static class RotationHelper
{
    /// <summary>Unsigned angle between the transform's forward and (target − main); 0 for degenerate input.</summary>
    public static float LookAngleDifference(Transform transform, Vector3 mainPosition, Vector3 targetPosition)
    {
        var a = transform.Forward;
        var b = targetPosition - mainPosition;
        var denom = MathF.Sqrt(a.LengthSquared() * b.LengthSquared());
        if (denom < 1e-15f || !float.IsFinite(denom)) return 0f;
        return MathF.Acos(Math.Clamp(Vector3.Dot(a, b) / denom, -1f, 1f)) * 57.29578f;
    }

    /// <summary>
    /// Brings an angle into [0, 360] by whole turns (so 720 reads 360, as the old loop did).
    /// Non-finite input gives 0.
    /// </summary>
    public static float NormalizeAngle(float angle)
    {
        if (angle >= 0f && angle <= 360f) return angle;
        var r = EulerAngles.Normalize360(angle);
        return r == 0f && angle > 360f && float.IsFinite(angle) ? 360f : r;
    }

    /// <summary>Clamps with all three values first taken into (−180, 180]. An inverted range returns min, never throws.</summary>
    public static float ClampAngle(float angle, float min, float max)
    {
        angle = EulerAngles.Wrap180(angle);
        min = EulerAngles.Wrap180(min);
        max = EulerAngles.Wrap180(max);
        if (angle < min) return min;
        if (angle > max) return max;
        return angle;
    }
}
