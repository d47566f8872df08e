using System.Numerics;
using Breachline.Platform.Objects;

namespace Breachline.Platform.Tweens;

/// <summary>
/// The offset paths punches and shakes walk. Each starts and ends on zero. Bad numbers from data are
/// tamed here rather than thrown: a vibrato below 1 counts as 1, elasticity and randomness are
/// clamped to their ranges, NaN counts as the smallest sensible value.
/// </summary>
internal static class ShakePath
{
    public static Vector3[] Punch(Vector3 punch, int vibrato, float elasticity)
    {
        var swings = Math.Max(1, vibrato);
        var back = float.IsFinite(elasticity) ? Math.Clamp(elasticity, 0f, 1f) : 0f;
        var path = new Vector3[swings + 2];
        for (var k = 1; k <= swings; k++)
        {
            // Every swing weaker than the last; the odd ones go with the punch, the even ones recoil.
            var strength = 1f - (k - 1f) / swings;
            path[k] = (k & 1) == 1 ? punch * strength : -punch * (strength * back);
        }
        return path;
    }

    public static Vector3[] Shake(Vector3 strength, float duration, float vibrato, float randomness, bool fadeOut, bool keepZ, Random random)
    {
        var perSecond = float.IsFinite(vibrato) && vibrato > 0f ? vibrato : 1f;
        var steps = Math.Max(2, (int)MathF.Round(perSecond * TweenBase.SafeSeconds(duration)));
        var spread = float.IsFinite(randomness) ? Math.Clamp(randomness, 0f, 180f) : 0f;
        var path = new Vector3[steps + 1];
        var dir = RandomDirection(random, keepZ);
        for (var k = 1; k < steps; k++)
        {
            if (k > 1) dir = Turn(-dir, spread, random, keepZ);
            var amount = fadeOut ? 1f - (float)k / steps : 1f;
            path[k] = dir * strength * amount;
        }
        return path;
    }

    public static float[] X(Vector3[] path)
    {
        var xs = new float[path.Length];
        for (var i = 0; i < path.Length; i++) xs[i] = path[i].X;
        return xs;
    }

    public static Quaternion[] ToRotations(Vector3[] degrees)
    {
        var qs = new Quaternion[degrees.Length];
        for (var i = 0; i < degrees.Length; i++) qs[i] = EulerAngles.ToQuaternion(degrees[i]);
        return qs;
    }

    private static Vector3 RandomDirection(Random random, bool flat)
    {
        var angle = (float)(random.NextDouble() * Math.PI * 2d);
        if (flat) return new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0f);
        var z = (float)(random.NextDouble() * 2d - 1d);
        var r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(angle), r * MathF.Sin(angle), z);
    }

    private static Vector3 Turn(Vector3 dir, float maxDegrees, Random random, bool flat)
    {
        if (maxDegrees <= 0f) return dir;
        var degrees = ((float)random.NextDouble() * 2f - 1f) * maxDegrees;
        Vector3 axis;
        if (flat) axis = Vector3.UnitZ;
        else
        {
            axis = Vector3.Cross(dir, RandomDirection(random, false));
            if (axis.LengthSquared() < 1e-8f) axis = Vector3.Cross(dir, MathF.Abs(dir.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX);
            axis = Vector3.Normalize(axis);
        }
        return Vector3.Transform(dir, Quaternion.CreateFromAxisAngle(axis, degrees * (MathF.PI / 180f)));
    }
}
