using System.Numerics;

namespace Breachline.Platform.Navigation;

/// <summary>
/// The walkable cells grouped into rectangles whose inside is fully linked, with portals (shared edge
/// segments) between neighbouring rectangles. Paths are searched over rectangles, which keeps a search
/// across a large level to a few thousand nodes, and then pulled tight through the portals.
/// </summary>
internal sealed class NavRegions
{
    /// <summary>Longest rectangle side in cells: bounds the error of measuring costs through portal points.</summary>
    private const int MaxSide = 24;

    public int count;
    public int[] x0 = [], z0 = [], x1 = [], z1 = [];
    public int[] cellRegion = [];
    /// <summary>Portals of region r are portalStart[r] .. portalStart[r + 1] - 1.</summary>
    public int[] portalStart = [];
    public int[] portalTo = [];
    /// <summary>Portal end points (x, z), left and right as seen when crossing from the owner into portalTo.</summary>
    public Vector2[] portalLeft = [], portalRight = [];

    /// <param name="reuseCellRegion">A region map no longer in use with one entry per cell of <paramref name="g"/>, to fill again.</param>
    public static NavRegions Build(NavGrid g, int[]? reuseCellRegion = null)
    {
        var r = new NavRegions();
        int w = g.width, d = g.depth;
        r.cellRegion = reuseCellRegion is { } reuse && reuse.Length == w * d ? reuse : new int[w * d];
        Array.Fill(r.cellRegion, -1);
        var rx0 = new List<int>();
        var rz0 = new List<int>();
        var rx1 = new List<int>();
        var rz1 = new List<int>();
        for (var z = 0; z < d; z++)
            for (var x = 0; x < w; x++)
            {
                var c = z * w + x;
                if (!g.IsWalkable(c) || r.cellRegion[c] >= 0) continue;
                var xe = x + 1;
                while (xe < w && xe - x < MaxSide && r.cellRegion[z * w + xe] < 0 && g.Linked(z * w + xe - 1, NavGrid.PosX)) xe++;
                var ze = z + 1;
                while (ze < d && ze - z < MaxSide && RowFits(g, r.cellRegion, x, xe, ze)) ze++;
                var id = rx0.Count;
                for (var zz = z; zz < ze; zz++)
                    for (var xx = x; xx < xe; xx++)
                        r.cellRegion[zz * w + xx] = id;
                rx0.Add(x); rz0.Add(z); rx1.Add(xe); rz1.Add(ze);
            }
        r.count = rx0.Count;
        r.x0 = rx0.ToArray(); r.z0 = rz0.ToArray(); r.x1 = rx1.ToArray(); r.z1 = rz1.ToArray();
        r.BuildPortals(g);
        return r;
    }

    private static bool RowFits(NavGrid g, int[] region, int x0, int x1, int z)
    {
        var w = g.width;
        for (var x = x0; x < x1; x++)
        {
            var c = z * w + x;
            if (region[c] >= 0 || !g.IsWalkable(c) || !g.Linked(c - w, NavGrid.PosZ)) return false;
            if (x > x0 && !g.Linked(c - 1, NavGrid.PosX)) return false;
        }
        return true;
    }

    private void BuildPortals(NavGrid g)
    {
        var to = new List<int>();
        var left = new List<Vector2>();
        var right = new List<Vector2>();
        portalStart = new int[count + 1];
        var cs = g.cellSize;
        // Portal ends are pulled in a little so that a path corner is never exactly on a wall's edge.
        var inset = cs * 0.02f;
        for (var id = 0; id < count; id++)
        {
            portalStart[id] = to.Count;
            // +x side, -x side: runs along z; +z side, -z side: runs along x.
            Side(g, id, to, left, right, true, +1, inset);
            Side(g, id, to, left, right, true, -1, inset);
            Side(g, id, to, left, right, false, +1, inset);
            Side(g, id, to, left, right, false, -1, inset);
        }
        portalStart[count] = to.Count;
        portalTo = to.ToArray();
        portalLeft = left.ToArray();
        portalRight = right.ToArray();
    }

    private void Side(NavGrid g, int id, List<int> to, List<Vector2> left, List<Vector2> right, bool alongZ, int sign, float inset)
    {
        var w = g.width;
        var cs = g.cellSize;
        int fixedCell, from, end;
        byte dir;
        if (alongZ)
        {
            fixedCell = sign > 0 ? x1[id] - 1 : x0[id];
            from = z0[id]; end = z1[id];
            dir = sign > 0 ? NavGrid.PosX : NavGrid.NegX;
        }
        else
        {
            fixedCell = sign > 0 ? z1[id] - 1 : z0[id];
            from = x0[id]; end = x1[id];
            dir = sign > 0 ? NavGrid.PosZ : NavGrid.NegZ;
        }
        var runStart = -1;
        var runTo = -1;
        for (var k = from; k <= end; k++)
        {
            var other = -1;
            if (k < end)
            {
                var c = alongZ ? k * w + fixedCell : fixedCell * w + k;
                if (g.Linked(c, dir))
                {
                    var n = alongZ ? c + sign : c + sign * w;
                    other = cellRegion[n];
                }
            }
            if (other == runTo) continue;
            if (runTo >= 0)
            {
                // Close the run [runStart, k) as one portal on the side's boundary line.
                var line = alongZ
                    ? g.originX + (sign > 0 ? fixedCell + 1 : fixedCell) * cs
                    : g.originZ + (sign > 0 ? fixedCell + 1 : fixedCell) * cs;
                var originAlong = alongZ ? g.originZ : g.originX;
                var a = originAlong + runStart * cs + inset;
                var b = originAlong + k * cs - inset;
                var pa = alongZ ? new Vector2(line, a) : new Vector2(a, line);
                var pb = alongZ ? new Vector2(line, b) : new Vector2(b, line);
                var crossing = alongZ ? new Vector2(sign, 0f) : new Vector2(0f, sign);
                // Left is counter-clockwise from the crossing direction in the (x, z) plane.
                if (Cross(crossing, pb - pa) > 0f) { left.Add(pb); right.Add(pa); }
                else { left.Add(pa); right.Add(pb); }
                to.Add(runTo);
            }
            runTo = other;
            runStart = k;
        }
    }

    public static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    /// <summary>Nearest point of region <paramref name="id"/>'s rectangle to (x, z).</summary>
    public Vector2 Clamp(NavGrid g, int id, Vector2 p)
    {
        var cs = g.cellSize;
        var inset = cs * 1e-3f;
        var x = Math.Clamp(p.X, g.originX + x0[id] * cs + inset, g.originX + x1[id] * cs - inset);
        var z = Math.Clamp(p.Y, g.originZ + z0[id] * cs + inset, g.originZ + z1[id] * cs - inset);
        return new Vector2(x, z);
    }
}
