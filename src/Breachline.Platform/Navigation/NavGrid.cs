using System.Numerics;

namespace Breachline.Platform.Navigation;

/// <summary>
/// The baked walkable surface as a 2.5D height field: one ground height per square cell (a single
/// layer; where ground overlaps ground the highest wins), whether an agent's centre may stand there,
/// and which of its four neighbours it can step to. The walkable area is the union of walkable cells,
/// already shrunk by the agent radius, so an agent's centre may go anywhere inside it.
/// </summary>
internal sealed class NavGrid
{
    internal const byte PosX = 1, NegX = 2, PosZ = 4, NegZ = 8, Walkable = 16;

    public readonly int width, depth;
    public readonly float cellSize;
    public readonly float originX, originZ;
    public readonly float stepHeight;
    /// <summary>Ground height at the cell centre and its slope, so heights inside a cell follow the ground plane.</summary>
    public readonly float[] height, gradX, gradZ;
    public readonly byte[] flags;
    /// <summary>Connected part of the surface each walkable cell belongs to (-1 when not walkable).</summary>
    public readonly int[] component;

    /// <param name="reuse">A grid no longer in use with the same number of cells, whose arrays this one takes over (cleared).</param>
    public NavGrid(int width, int depth, float cellSize, float originX, float originZ, float stepHeight, NavGrid? reuse = null)
    {
        this.width = width;
        this.depth = depth;
        this.cellSize = cellSize;
        this.originX = originX;
        this.originZ = originZ;
        this.stepHeight = stepHeight;
        var n = width * depth;
        if (reuse != null && reuse.height.Length == n)
        {
            height = reuse.height;
            gradX = reuse.gradX;
            gradZ = reuse.gradZ;
            flags = reuse.flags;
            component = reuse.component;
            Array.Clear(height);
            Array.Clear(gradX);
            Array.Clear(gradZ);
            Array.Clear(flags);
            Array.Clear(component);
            return;
        }
        height = new float[n];
        gradX = new float[n];
        gradZ = new float[n];
        flags = new byte[n];
        component = new int[n];
    }

    public int CellCount => width * depth;

    public bool IsWalkable(int cell) => (flags[cell] & Walkable) != 0;

    public bool Linked(int cell, byte dir) => (flags[cell] & dir) != 0;

    public int CellX(float x) => (int)MathF.Floor((x - originX) / cellSize);
    public int CellZ(float z) => (int)MathF.Floor((z - originZ) / cellSize);

    /// <summary>The cell under (x, z), or -1 outside the grid.</summary>
    public int CellAt(float x, float z)
    {
        var cx = CellX(x);
        var cz = CellZ(z);
        return (uint)cx < (uint)width && (uint)cz < (uint)depth ? cz * width + cx : -1;
    }

    public float CentreX(int cx) => originX + (cx + 0.5f) * cellSize;
    public float CentreZ(int cz) => originZ + (cz + 0.5f) * cellSize;

    /// <summary>Ground height at (x, z) on the plane of <paramref name="cell"/>.</summary>
    public float HeightIn(int cell, float x, float z)
    {
        var cx = cell % width;
        var cz = cell / width;
        return height[cell] + gradX[cell] * (x - CentreX(cx)) + gradZ[cell] * (z - CentreZ(cz));
    }

    /// <summary>Ground height at (x, z) if that point lies on the walkable area.</summary>
    public bool TryHeight(float x, float z, out float y)
    {
        var c = CellAt(x, z);
        if (c < 0 || !IsWalkable(c))
        {
            y = 0f;
            return false;
        }
        y = HeightIn(c, x, z);
        return true;
    }

    /// <summary>
    /// Nearest point of the walkable area to <paramref name="p"/> within <paramref name="maxDistance"/>
    /// (3D distance to the clamped point on a walkable cell). Searches rings of cells outwards and stops
    /// once a ring cannot hold anything nearer; <paramref name="component"/> ≥ 0 restricts the search to one
    /// connected part.
    /// </summary>
    public bool Nearest(Vector3 p, float maxDistance, int onlyComponent, out Vector3 best, out float bestDistance)
    {
        best = default;
        bestDistance = float.PositiveInfinity;
        var found = false;
        var cx = Math.Clamp(CellX(p.X), -1, width);
        var cz = Math.Clamp(CellZ(p.Z), -1, depth);
        // Distance from p to the grid, so that a far point still starts from the border.
        var outside = MathF.Max(0f, MathF.Max(originX - p.X, p.X - (originX + width * cellSize)));
        var outsideZ = MathF.Max(0f, MathF.Max(originZ - p.Z, p.Z - (originZ + depth * cellSize)));
        if (MathF.Sqrt(outside * outside + outsideZ * outsideZ) > maxDistance) return false;
        var maxRing = Math.Max(width, depth) + 1;
        for (var ring = 0; ring <= maxRing; ring++)
        {
            var ringNear = (ring - 1) * cellSize;
            if (ringNear > maxDistance || (found && ringNear > bestDistance)) break;
            var x0 = cx - ring;
            var x1 = cx + ring;
            var z0 = cz - ring;
            var z1 = cz + ring;
            for (var z = Math.Max(z0, 0); z <= Math.Min(z1, depth - 1); z++)
            {
                var edgeRow = z == z0 || z == z1;
                var stepX = edgeRow ? 1 : x1 - x0;
                for (var x = x0; x <= x1; x += stepX)
                {
                    if ((uint)x < (uint)width)
                    {
                        var c = z * width + x;
                        if (IsWalkable(c) && (onlyComponent < 0 || component[c] == onlyComponent))
                        {
                            var q = ClampInto(c, p);
                            var d = Vector3.Distance(q, p);
                            if (d < bestDistance)
                            {
                                bestDistance = d;
                                best = q;
                                found = true;
                            }
                        }
                    }
                    if (stepX == 0) break;
                }
            }
        }
        return found && bestDistance <= maxDistance;
    }

    /// <summary>The point of cell <paramref name="c"/>'s square nearest to <paramref name="p"/> (horizontally), on its ground.</summary>
    public Vector3 ClampInto(int c, Vector3 p)
    {
        var cx = c % width;
        var cz = c / width;
        if (CellX(p.X) == cx && CellZ(p.Z) == cz) return new Vector3(p.X, HeightIn(c, p.X, p.Z), p.Z);
        // Kept a hair inside the square so that the point's cell is this one and not its neighbour.
        var inset = cellSize * 1e-3f;
        var x0 = originX + cx * cellSize;
        var z0 = originZ + cz * cellSize;
        var x = Math.Clamp(p.X, x0 + inset, x0 + cellSize - inset);
        var z = Math.Clamp(p.Z, z0 + inset, z0 + cellSize - inset);
        return new Vector3(x, HeightIn(c, x, z), z);
    }

    /// <summary>
    /// Walks the cells under the horizontal segment from a to b (both x, z). Returns true when every
    /// step between cells is a walkable link; otherwise false with <paramref name="stop"/> the point where
    /// the segment leaves the walkable area and <paramref name="outward"/> the crossed edge's outward direction.
    /// </summary>
    public bool Trace(Vector2 a, Vector2 b, out Vector2 stop, out Vector2 outward)
    {
        stop = b;
        outward = default;
        var cx = CellX(a.X);
        var cz = CellZ(a.Y);
        if ((uint)cx >= (uint)width || (uint)cz >= (uint)depth || !IsWalkable(cz * width + cx))
        {
            stop = a;
            return false;
        }
        var tx = CellX(b.X);
        var tz = CellZ(b.Y);
        var d = b - a;
        var sx = d.X > 0 ? 1 : -1;
        var sz = d.Y > 0 ? 1 : -1;
        var invX = MathF.Abs(d.X) > 1e-12f ? 1f / MathF.Abs(d.X) : float.PositiveInfinity;
        var invZ = MathF.Abs(d.Y) > 1e-12f ? 1f / MathF.Abs(d.Y) : float.PositiveInfinity;
        var nextX = originX + (cx + (sx > 0 ? 1 : 0)) * cellSize;
        var nextZ = originZ + (cz + (sz > 0 ? 1 : 0)) * cellSize;
        var tMaxX = float.IsPositiveInfinity(invX) ? float.PositiveInfinity : MathF.Abs(nextX - a.X) * invX;
        var tMaxZ = float.IsPositiveInfinity(invZ) ? float.PositiveInfinity : MathF.Abs(nextZ - a.Y) * invZ;
        var tDeltaX = cellSize * invX;
        var tDeltaZ = cellSize * invZ;
        var guard = Math.Abs(tx - cx) + Math.Abs(tz - cz) + 2;
        while ((cx != tx || cz != tz) && guard-- > 0)
        {
            var cell = cz * width + cx;
            float t;
            byte dir;
            if (tMaxX < tMaxZ)
            {
                t = tMaxX;
                dir = sx > 0 ? PosX : NegX;
                if (!Linked(cell, dir))
                {
                    stop = a + d * t;
                    outward = new Vector2(sx, 0f);
                    return false;
                }
                cx += sx;
                tMaxX += tDeltaX;
            }
            else
            {
                t = tMaxZ;
                dir = sz > 0 ? PosZ : NegZ;
                if (!Linked(cell, dir))
                {
                    stop = a + d * t;
                    outward = new Vector2(0f, sz);
                    return false;
                }
                cz += sz;
                tMaxZ += tDeltaZ;
            }
            if (t > 1f) break;
        }
        return true;
    }

    /// <summary>
    /// Moves from a towards b along the surface, sliding along edges: each axis is moved on its own and
    /// stopped just inside the current cell where the next cell cannot be stepped to. Long moves are
    /// split into sub-steps of at most half a cell so that no edge is skipped.
    /// </summary>
    public Vector2 Slide(Vector2 a, Vector2 b, out bool blockedX, out bool blockedZ)
    {
        blockedX = false;
        blockedZ = false;
        var d = b - a;
        var len = MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y));
        var steps = Math.Clamp((int)MathF.Ceiling(len / (cellSize * 0.5f)), 1, 4096);
        var step = d / steps;
        var p = a;
        for (var i = 0; i < steps; i++)
        {
            var cx = CellX(p.X);
            var cz = CellZ(p.Y);
            if ((uint)cx >= (uint)width || (uint)cz >= (uint)depth) return p;
            if (step.X != 0f && !blockedX)
                p.X = SlideAxis(p.X + step.X, ref cx, cz * width + cx, originX, PosX, NegX, ref blockedX);
            if (step.Y != 0f && !blockedZ)
                p.Y = SlideAxis(p.Y + step.Y, ref cz, cz * width + cx, originZ, PosZ, NegZ, ref blockedZ);
        }
        return p;
    }

    /// <summary>One axis of <see cref="Slide"/>: the new coordinate, or just inside the current cell if the next cannot be stepped to.</summary>
    private float SlideAxis(float next, ref int index, int cell, float origin, byte up, byte down, ref bool blocked)
    {
        var ni = (int)MathF.Floor((next - origin) / cellSize);
        if (ni == index) return next;
        if (Math.Abs(ni - index) == 1 && Linked(cell, ni > index ? up : down))
        {
            index = ni;
            return next;
        }
        blocked = true;
        var inset = cellSize * 1e-3f;
        return ni > index ? origin + (index + 1) * cellSize - inset : origin + index * cellSize + inset;
    }
}
