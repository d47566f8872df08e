using System.Numerics;

namespace Breachline.Platform.Navigation;

/// <summary>
/// Turns plain geometry into a <see cref="NavGrid"/>: ground triangles are sampled at cell centres,
/// cells too steep or with an obstacle in the agent's headroom are dropped, the rest is shrunk by the
/// agent radius away from every drop, wall and ledge, and neighbours within step height are linked.
/// </summary>
internal static class NavGridBaker
{
    /// <summary>Beyond this a bake is surely a unit mistake (millimetre cells over a kilometre).</summary>
    public const int MaxCells = 16 * 1024 * 1024;

    /// <param name="buffers">Arrays of an earlier bake to fill again instead of allocating; null allocates.</param>
    public static NavGrid Bake(NavBakeInput input, NavBakeBuffers? buffers = null)
    {
        input.Validate();
        var tris = input.walkable;
        if (tris.Count == 0) return new NavGrid(0, 0, input.cellSize, 0f, 0f, input.stepHeight);

        var min = new Vector2(float.PositiveInfinity);
        var max = new Vector2(float.NegativeInfinity);
        foreach (var v in tris)
        {
            min = Vector2.Min(min, new Vector2(v.X, v.Z));
            max = Vector2.Max(max, new Vector2(v.X, v.Z));
        }
        var cs = input.cellSize;
        var w = Math.Max(1, (int)MathF.Ceiling((max.X - min.X) / cs));
        var d = Math.Max(1, (int)MathF.Ceiling((max.Y - min.Y) / cs));
        if ((long)w * d > MaxCells)
            throw new ArgumentOutOfRangeException(nameof(input), $"cellSize {cs} over {max.X - min.X} × {max.Y - min.Y} m gives {(long)w * d} cells, more than {MaxCells}; use a larger cellSize");

        var n = w * d;
        var g = new NavGrid(w, d, cs, min.X, min.Y, input.stepHeight, buffers?.TakeGrid(n));
        var has = Mask(buffers, 0, n);
        var steep = Mask(buffers, 1, n);
        Array.Fill(g.height, float.NegativeInfinity);
        RasteriseGround(g, tris, MathF.Cos(input.maxSlope * MathF.PI / 180f) - 1e-5f, has, steep);

        var blocked = Mask(buffers, 2, n);
        for (var i = 0; i < n; i++) blocked[i] = !has[i] || steep[i];
        var bandLow = input.stepHeight;
        var bandHigh = MathF.Max(input.agentHeight, bandLow + 1e-3f);
        BlockByTriangles(g, input.obstacleTriangles, has, blocked, bandLow, bandHigh);
        BlockByBoxes(g, input.obstacleBoxes, has, blocked, bandLow, bandHigh);

        // Ledges and walls of the ground itself count as edges too: a cell whose neighbour stands
        // higher or lower than a step is where the walkable area ends on that side.
        var source = Mask(buffers, 3, n);
        for (var z = 0; z < d; z++)
            for (var x = 0; x < w; x++)
            {
                var c = z * w + x;
                if (blocked[c]) { source[c] = true; continue; }
                var h = g.height[c];
                if ((x + 1 < w && !blocked[c + 1] && MathF.Abs(g.height[c + 1] - h) > input.stepHeight)
                    || (x > 0 && !blocked[c - 1] && MathF.Abs(g.height[c - 1] - h) > input.stepHeight)
                    || (z + 1 < d && !blocked[c + w] && MathF.Abs(g.height[c + w] - h) > input.stepHeight)
                    || (z > 0 && !blocked[c - w] && MathF.Abs(g.height[c - w] - h) > input.stepHeight))
                    source[c] = true;
            }

        var walk = Erode(g, source, input.agentRadius, Mask(buffers, 4, n));
        Link(g, walk);
        LabelComponents(g);
        return g;
    }

    private static void RasteriseGround(NavGrid g, List<Vector3> tris, float minUp, bool[] has, bool[] steep)
    {
        var cs = g.cellSize;
        for (var t = 0; t + 2 < tris.Count; t += 3)
        {
            var a = tris[t];
            var b = tris[t + 1];
            var c = tris[t + 2];
            var nrm = Vector3.Cross(b - a, c - a);
            var len = nrm.Length();
            if (len < 1e-12f) continue;
            nrm /= len;
            if (nrm.Y < 0f) nrm = -nrm;
            // A vertical face has no ground under any centre; walls of the ground show up as height steps.
            if (nrm.Y < 1e-4f) continue;
            var isSteep = nrm.Y < minUp;
            var gx = -nrm.X / nrm.Y;
            var gz = -nrm.Z / nrm.Y;
            var x0 = Math.Max(0, (int)MathF.Floor((MathF.Min(a.X, MathF.Min(b.X, c.X)) - g.originX) / cs - 0.5f));
            var x1 = Math.Min(g.width - 1, (int)MathF.Ceiling((MathF.Max(a.X, MathF.Max(b.X, c.X)) - g.originX) / cs - 0.5f));
            var z0 = Math.Max(0, (int)MathF.Floor((MathF.Min(a.Z, MathF.Min(b.Z, c.Z)) - g.originZ) / cs - 0.5f));
            var z1 = Math.Min(g.depth - 1, (int)MathF.Ceiling((MathF.Max(a.Z, MathF.Max(b.Z, c.Z)) - g.originZ) / cs - 0.5f));
            var area = (b.X - a.X) * (c.Z - a.Z) - (c.X - a.X) * (b.Z - a.Z);
            var inv = 1f / area;
            // A small tolerance so that centres on a shared edge belong to at least one of its triangles.
            const float tol = -1e-5f;
            for (var z = z0; z <= z1; z++)
            {
                var pz = g.CentreZ(z);
                for (var x = x0; x <= x1; x++)
                {
                    var px = g.CentreX(x);
                    var w0 = ((b.X - px) * (c.Z - pz) - (c.X - px) * (b.Z - pz)) * inv;
                    var w1 = ((c.X - px) * (a.Z - pz) - (a.X - px) * (c.Z - pz)) * inv;
                    var w2 = 1f - w0 - w1;
                    if (w0 < tol || w1 < tol || w2 < tol) continue;
                    var y = w0 * a.Y + w1 * b.Y + w2 * c.Y;
                    var cell = z * g.width + x;
                    if (y <= g.height[cell]) continue;
                    g.height[cell] = y;
                    g.gradX[cell] = gx;
                    g.gradZ[cell] = gz;
                    has[cell] = true;
                    steep[cell] = isSteep;
                }
            }
        }
    }

    private static void BlockByTriangles(NavGrid g, List<Vector3> tris, bool[] has, bool[] blocked, float low, float high)
    {
        for (var t = 0; t + 2 < tris.Count; t += 3)
        {
            var a = tris[t];
            var b = tris[t + 1];
            var c = tris[t + 2];
            var lo = Vector3.Min(a, Vector3.Min(b, c));
            var hi = Vector3.Max(a, Vector3.Max(b, c));
            BlockRange(g, has, blocked, lo, hi, low, high, (in Vector3 centre, in Vector3 half) => NavOverlap.TriangleBox(a, b, c, centre, half));
        }
    }

    private static void BlockByBoxes(NavGrid g, List<NavBox> boxes, bool[] has, bool[] blocked, float low, float high)
    {
        foreach (var box in boxes)
        {
            var m = Matrix4x4.CreateFromQuaternion(box.rotation);
            var ax = new Vector3(m.M11, m.M12, m.M13);
            var ay = new Vector3(m.M21, m.M22, m.M23);
            var az = new Vector3(m.M31, m.M32, m.M33);
            var h = box.halfExtents;
            var reach = Vector3.Abs(ax) * h.X + Vector3.Abs(ay) * h.Y + Vector3.Abs(az) * h.Z;
            var centre = box.center;
            BlockRange(g, has, blocked, centre - reach, centre + reach, low, high,
                (in Vector3 cc, in Vector3 half) => NavOverlap.OrientedBoxBox(centre, m, h, cc, half));
        }
    }

    private delegate bool ColumnTest(in Vector3 centre, in Vector3 half);

    private static void BlockRange(NavGrid g, bool[] has, bool[] blocked, Vector3 lo, Vector3 hi, float low, float high, ColumnTest test)
    {
        var cs = g.cellSize;
        var x0 = Math.Max(0, (int)MathF.Floor((lo.X - g.originX) / cs));
        var x1 = Math.Min(g.width - 1, (int)MathF.Floor((hi.X - g.originX) / cs));
        var z0 = Math.Max(0, (int)MathF.Floor((lo.Z - g.originZ) / cs));
        var z1 = Math.Min(g.depth - 1, (int)MathF.Floor((hi.Z - g.originZ) / cs));
        // A hair under half a cell, so an obstacle face lying exactly on a cell border blocks one side only.
        var halfXZ = cs * (0.5f - 1e-3f);
        for (var z = z0; z <= z1; z++)
            for (var x = x0; x <= x1; x++)
            {
                var cell = z * g.width + x;
                if (blocked[cell] || !has[cell]) continue;
                // The column the agent's body needs over this cell: from a step above the ground to its height.
                var groundY = g.height[cell];
                var yLo = groundY + low;
                var yHi = groundY + high;
                if (hi.Y < yLo || lo.Y > yHi) continue;
                var centre = new Vector3(g.CentreX(x), (yLo + yHi) * 0.5f, g.CentreZ(z));
                var half = new Vector3(halfXZ, (yHi - yLo) * 0.5f, halfXZ);
                if (test(centre, half)) blocked[cell] = true;
            }
    }

    /// <summary>
    /// Keeps a cell only if every edge cell's centre is at least radius plus half a cell away: obstacles
    /// are rasterised conservatively (any overlap blocks the whole cell), so the half cell is the part of
    /// the blocked cell that may be free. Clearance is therefore exact to about half a cell.
    /// </summary>
    private static bool[] Mask(NavBakeBuffers? buffers, int slot, int n) => buffers?.Mask(slot, n) ?? new bool[n];

    private static bool[] Erode(NavGrid g, bool[] source, float radius, bool[] walk)
    {
        int w = g.width, d = g.depth;
        var cs = g.cellSize;
        var reach = radius + cs * 0.5f;
        var r = (int)MathF.Ceiling(reach / cs);
        var reach2 = reach / cs * (reach / cs) - 1e-4f;
        for (var i = 0; i < walk.Length; i++) walk[i] = !source[i];
        for (var z = 0; z < d; z++)
            for (var x = 0; x < w; x++)
            {
                var c = z * w + x;
                if (!source[c]) continue;
                // Only sources that touch open cells need stamping: interior ones are covered by their neighbours.
                var touches = (x + 1 < w && !source[c + 1]) || (x > 0 && !source[c - 1])
                    || (z + 1 < d && !source[c + w]) || (z > 0 && !source[c - w]);
                if (!touches) continue;
                Stamp(walk, w, d, x, z, r, reach2);
            }
        // Outside the grid there is no ground: keep away from the border as from any drop.
        for (var z = 0; z < d; z++)
            for (var x = 0; x < w; x++)
            {
                var c = z * w + x;
                if (!walk[c]) continue;
                var edge = Math.Min(Math.Min(x + 1, w - x), Math.Min(z + 1, d - z));
                if (edge * (float)edge < reach2) walk[c] = false;
            }
        return walk;
    }

    private static void Stamp(bool[] walk, int w, int d, int sx, int sz, int r, float reach2)
    {
        for (var dz = -r; dz <= r; dz++)
        {
            var z = sz + dz;
            if ((uint)z >= (uint)d) continue;
            for (var dx = -r; dx <= r; dx++)
            {
                var x = sx + dx;
                if ((uint)x >= (uint)w) continue;
                if (dx * dx + dz * dz < reach2) walk[z * w + x] = false;
            }
        }
    }

    private static void Link(NavGrid g, bool[] walk)
    {
        int w = g.width, d = g.depth;
        var step = g.stepHeight;
        for (var z = 0; z < d; z++)
            for (var x = 0; x < w; x++)
            {
                var c = z * w + x;
                if (!walk[c]) { g.flags[c] = 0; continue; }
                byte f = NavGrid.Walkable;
                var h = g.height[c];
                if (x + 1 < w && walk[c + 1] && MathF.Abs(g.height[c + 1] - h) <= step) f |= NavGrid.PosX;
                if (x > 0 && walk[c - 1] && MathF.Abs(g.height[c - 1] - h) <= step) f |= NavGrid.NegX;
                if (z + 1 < d && walk[c + w] && MathF.Abs(g.height[c + w] - h) <= step) f |= NavGrid.PosZ;
                if (z > 0 && walk[c - w] && MathF.Abs(g.height[c - w] - h) <= step) f |= NavGrid.NegZ;
                g.flags[c] = f;
            }
    }

    private static void LabelComponents(NavGrid g)
    {
        Array.Fill(g.component, -1);
        var stack = new Stack<int>();
        var next = 0;
        int w = g.width;
        for (var start = 0; start < g.CellCount; start++)
        {
            if (!g.IsWalkable(start) || g.component[start] >= 0) continue;
            g.component[start] = next;
            stack.Push(start);
            while (stack.Count > 0)
            {
                var c = stack.Pop();
                var f = g.flags[c];
                if ((f & NavGrid.PosX) != 0 && g.component[c + 1] < 0) { g.component[c + 1] = next; stack.Push(c + 1); }
                if ((f & NavGrid.NegX) != 0 && g.component[c - 1] < 0) { g.component[c - 1] = next; stack.Push(c - 1); }
                if ((f & NavGrid.PosZ) != 0 && g.component[c + w] < 0) { g.component[c + w] = next; stack.Push(c + w); }
                if ((f & NavGrid.NegZ) != 0 && g.component[c - w] < 0) { g.component[c - w] = next; stack.Push(c - w); }
            }
            next++;
        }
    }
}
