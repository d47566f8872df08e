/*
 * Derives centre and sizes from two stored corners, which the caller must pass in order, as
 * nothing here swaps them.
 */
using System.Numerics;

namespace Breachline.Platform.Rendering;

/// <summary>An axis-aligned box in a mesh's own space.</summary>
public readonly record struct Bounds(Vector3 Min, Vector3 Max)
{
    public Vector3 Center => (Min + Max) * 0.5f;
    public Vector3 Size => Max - Min;
    public Vector3 Extents => (Max - Min) * 0.5f;

    /// <summary>
    /// Points on a face count as inside; a NaN coordinate fails.
    /// </summary>
    public bool Contains(Vector3 p, float tolerance = 1e-4f) =>
        p.X >= Min.X - tolerance && p.Y >= Min.Y - tolerance && p.Z >= Min.Z - tolerance &&
        p.X <= Max.X + tolerance && p.Y <= Max.Y + tolerance && p.Z <= Max.Z + tolerance;
}
