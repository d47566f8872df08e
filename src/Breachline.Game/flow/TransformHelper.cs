/*
 * Stateless steering helpers that callers run once per frame, since the turns and forward steps
 * scale with the current engine's frame time. The smooth turns build a look rotation towards a
 * point and slerp part of the way to it; the move methods turn first and then step along the new
 * forward. The remaining methods only compute: they return adjusted vectors, arrival tests or a
 * side, and change no transform.
 */
using System.Numerics;
using Breachline.Platform.Hosting;
using Breachline.Platform.Objects;

namespace Breachline.Game.flow;

/// <summary>Small position and turning operations; "frame time" is the scaled frame delta.</summary>
public static class TransformHelper
{
    public static Vector3 WithX(Vector3 targetPosition, float x) => targetPosition with { X = x };
    public static Vector3 WithY(Vector3 targetPosition, float y) => targetPosition with { Y = y };
    public static Vector3 WithZ(Vector3 targetPosition, float z) => targetPosition with { Z = z };
    public static Vector3 WithXZ(Vector3 targetPosition, float x, float z) => new(x, targetPosition.Y, z);

    /// <summary>
    /// Share of the remaining turn made by one call: speed 10 at 0.02 s gives 0.2, a fifth of the
    /// angle left, so turns slow as they close in. A long frame of 0.15 s would give 1.5; the clamp
    /// makes it 1 and the turn ends on the goal.
    /// </summary>
    private static float Fraction(float rotationSpeed) => Math.Clamp(Engine.Current.Time.deltaTime * rotationSpeed, 0f, 1f);

    public static void SmoothLookAt(Transform transform, Vector3 target, float rotationSpeed)
    {
        var dir = target - transform.Position;
        var look = EulerAngles.LookRotation(dir, Vector3.UnitY, transform.Rotation);
        transform.Rotation = Quaternion.Slerp(transform.Rotation, look, Fraction(rotationSpeed));
    }

    public static void SmoothLocalLookAt(Transform transform, Vector3 target, float rotationSpeed)
    {
        var dir = target - transform.Position;
        var look = EulerAngles.LookRotation(dir, Vector3.UnitY, transform.LocalRotation);
        transform.LocalRotation = Quaternion.Slerp(transform.LocalRotation, look, Fraction(rotationSpeed));
    }

    public static void SmoothLookAtIgnoreY(Transform transform, Vector3 target, float rotationSpeed)
    {
        var dir = target - transform.Position;
        // A level direction makes the goal rotation level too, so any pitch eases out during the
        // turn.
        dir.Y = 0f;
        var look = EulerAngles.LookRotation(dir, Vector3.UnitY, transform.Rotation);
        transform.Rotation = Quaternion.Slerp(transform.Rotation, look, Fraction(rotationSpeed));
    }

    public static void MoveForward(Transform transform, float moveSpeed) =>
        transform.Position += transform.Forward * (Engine.Current.Time.deltaTime * moveSpeed);

    public static void MoveTowards(Transform transform, Vector3 target, float rotationSpeed, float moveSpeed)
    {
        SmoothLookAt(transform, target, rotationSpeed);
        // Must follow the turn, because the step reads the updated forward; it does not stop at
        // the target.
        MoveForward(transform, moveSpeed);
    }

    public static void MoveTowardsIgnoreY(Transform transform, Vector3 target, float rotationSpeed, float moveSpeed)
    {
        SmoothLookAtIgnoreY(transform, target, rotationSpeed);
        MoveForward(transform, moveSpeed);
    }

    public static bool IsOnPoint(Transform transform, Vector3 target, float threshold) =>
        Vector3.Distance(transform.Position, target) < threshold;

    public static bool IsOnPointIgnoreY(Transform transform, Vector3 target, float threshold)
    {
        var d = target - transform.Position;
        // The comparison is strict, so a threshold of 0 is never met.
        return MathF.Sqrt(d.X * d.X + d.Z * d.Z) < threshold;
    }

    /// <summary>+1 when the target is to the right, −1 to the left, 0 straight ahead or behind.</summary>
    public static int GetTargetDirection(Transform transform, Vector3 target)
    {
        var right = transform.Right;
        var d = target - transform.Position;
        var dot = right.X * d.X + right.Z * d.Z;
        // Relative to the distance: a turned transform's right vector carries rounding that a far
        // target straight ahead would otherwise read as a side.
        var ahead = 1e-5f * MathF.Sqrt(d.X * d.X + d.Z * d.Z);
        // At 100 units the tolerance is 0.001, so a dot of 0.0005 counts as ahead; below 0.1 units
        // the 1e-6 floor takes over.
        return Math.Abs(dot) <= MathF.Max(ahead, 1e-6f) ? 0 : Math.Sign(dot);
    }
}
