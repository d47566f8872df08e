using System.Numerics;

namespace Breachline.Platform.Navigation;

/// <summary>Separating-axis overlap tests of obstacles against one cell's column (an axis-aligned box).</summary>
internal static class NavOverlap
{
    /// <summary>Triangle against the box centred at <paramref name="c"/> with half size <paramref name="h"/>.</summary>
    public static bool TriangleBox(Vector3 a, Vector3 b, Vector3 tc, Vector3 c, Vector3 h)
    {
        var v0 = a - c;
        var v1 = b - c;
        var v2 = tc - c;
        // Box face normals.
        if (Math.Max(v0.X, Math.Max(v1.X, v2.X)) < -h.X || Math.Min(v0.X, Math.Min(v1.X, v2.X)) > h.X) return false;
        if (Math.Max(v0.Y, Math.Max(v1.Y, v2.Y)) < -h.Y || Math.Min(v0.Y, Math.Min(v1.Y, v2.Y)) > h.Y) return false;
        if (Math.Max(v0.Z, Math.Max(v1.Z, v2.Z)) < -h.Z || Math.Min(v0.Z, Math.Min(v1.Z, v2.Z)) > h.Z) return false;
        var e0 = v1 - v0;
        var e1 = v2 - v1;
        var e2 = v0 - v2;
        // Triangle plane.
        var n = Vector3.Cross(e0, e1);
        var r = h.X * MathF.Abs(n.X) + h.Y * MathF.Abs(n.Y) + h.Z * MathF.Abs(n.Z);
        if (MathF.Abs(Vector3.Dot(n, v0)) > r) return false;
        // Edge cross products.
        return Edge(e0, v0, v1, v2, h) && Edge(e1, v0, v1, v2, h) && Edge(e2, v0, v1, v2, h);
    }

    private static bool Edge(Vector3 e, Vector3 v0, Vector3 v1, Vector3 v2, Vector3 h) =>
        Axis(new Vector3(0f, -e.Z, e.Y), v0, v1, v2, h)
        && Axis(new Vector3(e.Z, 0f, -e.X), v0, v1, v2, h)
        && Axis(new Vector3(-e.Y, e.X, 0f), v0, v1, v2, h);

    private static bool Axis(Vector3 ax, Vector3 v0, Vector3 v1, Vector3 v2, Vector3 h)
    {
        if (ax.LengthSquared() < 1e-12f) return true;
        var p0 = Vector3.Dot(v0, ax);
        var p1 = Vector3.Dot(v1, ax);
        var p2 = Vector3.Dot(v2, ax);
        var r = h.X * MathF.Abs(ax.X) + h.Y * MathF.Abs(ax.Y) + h.Z * MathF.Abs(ax.Z);
        return !(Math.Min(p0, Math.Min(p1, p2)) > r || Math.Max(p0, Math.Max(p1, p2)) < -r);
    }

    /// <summary>Oriented box (<paramref name="axes"/> rows are its unit axes) against an axis-aligned box.</summary>
    public static bool OrientedBoxBox(Vector3 oc, Matrix4x4 axes, Vector3 oh, Vector3 c, Vector3 h)
    {
        // The standard 15-axis test with the axis-aligned box as frame A.
        Span<float> ah = [h.X, h.Y, h.Z];
        Span<float> bh = [oh.X, oh.Y, oh.Z];
        var t = oc - c;
        Span<float> tt = [t.X, t.Y, t.Z];
        // R[i,j] = A_i · B_j, where A are world axes and B the box axes.
        Span<float> rm = [axes.M11, axes.M21, axes.M31, axes.M12, axes.M22, axes.M32, axes.M13, axes.M23, axes.M33];
        Span<float> ar = stackalloc float[9];
        for (var i = 0; i < 9; i++) ar[i] = MathF.Abs(rm[i]) + 1e-6f;
        for (var i = 0; i < 3; i++)
        {
            var rb = bh[0] * ar[i * 3] + bh[1] * ar[i * 3 + 1] + bh[2] * ar[i * 3 + 2];
            if (MathF.Abs(tt[i]) > ah[i] + rb) return false;
        }
        for (var j = 0; j < 3; j++)
        {
            var ra = ah[0] * ar[j] + ah[1] * ar[3 + j] + ah[2] * ar[6 + j];
            var d = tt[0] * rm[j] + tt[1] * rm[3 + j] + tt[2] * rm[6 + j];
            if (MathF.Abs(d) > ra + bh[j]) return false;
        }
        for (var i = 0; i < 3; i++)
        {
            var i1 = (i + 1) % 3;
            var i2 = (i + 2) % 3;
            for (var j = 0; j < 3; j++)
            {
                var j1 = (j + 1) % 3;
                var j2 = (j + 2) % 3;
                var ra = ah[i1] * ar[i2 * 3 + j] + ah[i2] * ar[i1 * 3 + j];
                var rb = bh[j1] * ar[i * 3 + j2] + bh[j2] * ar[i * 3 + j1];
                var d = tt[i2] * rm[i1 * 3 + j] - tt[i1] * rm[i2 * 3 + j];
                if (MathF.Abs(d) > ra + rb) return false;
            }
        }
        return true;
    }
}
