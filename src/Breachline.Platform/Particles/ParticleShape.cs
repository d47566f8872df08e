/*
 * Picks a birth position and a starting direction for one particle, both in the emitter's local
 * space. The factory properties and methods fill in just the fields their shape reads, and Sample
 * switches on the type to turn random draws into the two results. ParticleSystem calls it once per
 * spawn, then rotates the results if it simulates in world space and multiplies the direction by
 * the start speed.
 */
using System.Numerics;

namespace Breachline.Platform.Particles;

/// <summary>Where particles are born and which way they start, in the system's local space.</summary>
public struct ParticleShape
{
    public ParticleShapeType type;
    public float radius;
    /// <summary>Cone half-angle in degrees.</summary>
    public float angle;
    public Vector3 boxSize;

    public static ParticleShape Point => new() { type = ParticleShapeType.Point };
    public static ParticleShape Sphere(float radius) => new() { type = ParticleShapeType.Sphere, radius = radius };
    public static ParticleShape Cone(float angle, float radius = 0f) => new() { type = ParticleShapeType.Cone, angle = angle, radius = radius };
    public static ParticleShape Box(Vector3 size) => new() { type = ParticleShapeType.Box, boxSize = size };

    /// <summary>
    /// Directions come out with unit length, so the caller's speed is not distorted. Cases take
    /// different numbers of draws (a point two, a cone four), so changing their count or order
    /// shifts later values from the same stream.
    /// </summary>
    internal readonly void Sample(Random r, out Vector3 position, out Vector3 direction)
    {
        switch (type)
        {
            case ParticleShapeType.Sphere:
                direction = RandomUnit(r);
                // The cube root spreads births evenly through the volume: a draw of 0.125 lands at
                // half the radius, which encloses an eighth of the sphere.
                position = direction * (MathF.Max(0f, radius) * MathF.Cbrt((float)r.NextDouble()));
                return;
            case ParticleShapeType.Cone:
                {
                    var phi = (float)r.NextDouble() * 2f * MathF.PI;
                    // The square root does the same for a disc's area: a draw of 0.25 gives half
                    // the radius.
                    var rad = MathF.Max(0f, radius) * MathF.Sqrt((float)r.NextDouble());
                    position = new Vector3(MathF.Cos(phi) * rad, MathF.Sin(phi) * rad, 0f);
                    var half = Math.Clamp(angle, 0f, 90f) * MathF.PI / 180f;
                    // Uniform over the cap of the cone, not bunched at its axis.
                    var cosA = 1f - (float)r.NextDouble() * (1f - MathF.Cos(half));
                    // Rounding could push the difference just below zero, and the root would then
                    // be NaN.
                    var sinA = MathF.Sqrt(MathF.Max(0f, 1f - cosA * cosA));
                    var psi = (float)r.NextDouble() * 2f * MathF.PI;
                    direction = new Vector3(MathF.Cos(psi) * sinA, MathF.Sin(psi) * sinA, cosA);
                    return;
                }
            case ParticleShapeType.Box:
                position = new Vector3(
                    ((float)r.NextDouble() - 0.5f) * boxSize.X,
                    ((float)r.NextDouble() - 0.5f) * boxSize.Y,
                    ((float)r.NextDouble() - 0.5f) * boxSize.Z);
                direction = Vector3.UnitZ;
                return;
            default:
                position = Vector3.Zero;
                direction = RandomUnit(r);
                return;
        }
    }

    private static Vector3 RandomUnit(Random r)
    {
        // Equal bands of z cover equal areas of a unit sphere, so a uniform z with a uniform angle
        // favours no direction.
        var z = (float)r.NextDouble() * 2f - 1f;
        var phi = (float)r.NextDouble() * 2f * MathF.PI;
        var s = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(MathF.Cos(phi) * s, MathF.Sin(phi) * s, z);
    }
}
