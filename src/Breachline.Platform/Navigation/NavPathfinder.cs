using System.Numerics;

namespace Breachline.Platform.Navigation;

/// <summary>
/// A* over the rectangles of <see cref="NavRegions"/>, then the funnel (string pulling) through the
/// portals crossed. All buffers live here and are reused, so a query allocates nothing once warm.
/// Costs are measured between the points where the search crosses portals, aimed at the goal, so the
/// search is close to shortest; the funnel then gives the exact taut path through that corridor.
/// </summary>
internal sealed class NavPathfinder
{
    private readonly NavGrid _grid;
    private readonly NavRegions _regions;
    private readonly float[] _g;
    private readonly int[] _parentPortal;
    private readonly Vector2[] _entry;
    private readonly uint[] _seen;
    private readonly uint[] _closed;
    private uint _stamp;
    private (float f, int node)[] _heap = new (float, int)[256];
    private int _heapCount;
    private int[] _corridor = new int[256];
    private Vector2[] _left = new Vector2[256], _right = new Vector2[256];

    public NavPathfinder(NavGrid grid, NavRegions regions)
    {
        _grid = grid;
        _regions = regions;
        var n = regions.count;
        _g = new float[n];
        _parentPortal = new int[n];
        _entry = new Vector2[n];
        _seen = new uint[n];
        _closed = new uint[n];
    }

    /// <summary>Fills <paramref name="path"/> from a to b, both already on the surface and in one connected part.</summary>
    public bool Find(Vector3 a, Vector3 b, NavPath path)
    {
        var g = _grid;
        var start = _regions.cellRegion[g.CellAt(a.X, a.Z)];
        var goal = _regions.cellRegion[g.CellAt(b.X, b.Z)];
        var a2 = new Vector2(a.X, a.Z);
        var b2 = new Vector2(b.X, b.Z);
        if (!Search(start, goal, a2, b2)) return false;

        // Walk back from the goal to list the portals crossed.
        var portals = 0;
        for (var r = goal; r != start; r = OwnerOf(_parentPortal[r]))
        {
            if (portals == _corridor.Length) Grow();
            _corridor[portals++] = _parentPortal[r];
        }
        if (portals + 2 > _left.Length) Grow(portals + 2);
        _left[0] = _right[0] = a2;
        for (var i = 0; i < portals; i++)
        {
            var p = _corridor[portals - 1 - i];
            _left[i + 1] = _regions.portalLeft[p];
            _right[i + 1] = _regions.portalRight[p];
        }
        _left[portals + 1] = _right[portals + 1] = b2;

        path.Add(a);
        Funnel(portals + 2, path);
        AddCorner(path, b2, b.Y);
        return true;
    }

    private int OwnerOf(int portal)
    {
        // The portal index belongs to the region whose range holds it: binary search over the ranges.
        var starts = _regions.portalStart;
        int lo = 0, hi = _regions.count - 1;
        while (lo < hi)
        {
            var mid = (lo + hi + 1) >> 1;
            if (starts[mid] <= portal) lo = mid; else hi = mid - 1;
        }
        return lo;
    }

    private bool Search(int start, int goal, Vector2 a, Vector2 b)
    {
        if (++_stamp == 0)
        {
            Array.Clear(_seen);
            Array.Clear(_closed);
            _stamp = 1;
        }
        _heapCount = 0;
        _seen[start] = _stamp;
        _g[start] = 0f;
        _entry[start] = a;
        _parentPortal[start] = -1;
        Push(Vector2.Distance(a, b), start);
        var regions = _regions;
        while (_heapCount > 0)
        {
            var (f, r) = Pop();
            if (_closed[r] == _stamp) continue;
            if (f > _g[r] + Vector2.Distance(_entry[r], b) + 1e-4f) continue;
            _closed[r] = _stamp;
            if (r == goal) return true;
            var from = _entry[r];
            for (var p = regions.portalStart[r]; p < regions.portalStart[r + 1]; p++)
            {
                var n = regions.portalTo[p];
                if (_closed[n] == _stamp) continue;
                var q = n == goal ? ClosestOnSegment(regions.portalLeft[p], regions.portalRight[p], b)
                    : CrossingPoint(regions.portalLeft[p], regions.portalRight[p], from, b);
                var cost = _g[r] + Vector2.Distance(from, q);
                if (_seen[n] == _stamp && cost >= _g[n]) continue;
                _seen[n] = _stamp;
                _g[n] = cost;
                _entry[n] = q;
                _parentPortal[n] = p;
                Push(cost + Vector2.Distance(q, b), n);
            }
        }
        return false;
    }

    /// <summary>Where the line from <paramref name="from"/> to the goal crosses the portal, clamped to its ends.</summary>
    private static Vector2 CrossingPoint(Vector2 l, Vector2 r, Vector2 from, Vector2 goal)
    {
        var e = r - l;
        var d = goal - from;
        var den = NavRegions.Cross(d, e);
        if (MathF.Abs(den) < 1e-9f) return ClosestOnSegment(l, r, goal);
        var t = NavRegions.Cross(d, from - l) / den;
        return l + e * Math.Clamp(t, 0f, 1f);
    }

    private static Vector2 ClosestOnSegment(Vector2 l, Vector2 r, Vector2 p)
    {
        var e = r - l;
        var len2 = e.LengthSquared();
        var t = len2 > 0f ? Vector2.Dot(p - l, e) / len2 : 0f;
        return l + e * Math.Clamp(t, 0f, 1f);
    }

    /// <summary>
    /// The funnel over portals 0..n-1 (portal 0 is the start, n-1 the goal, both degenerate). Adds the
    /// corners between start and goal. Left is counter-clockwise from the travel direction in (x, z).
    /// </summary>
    private void Funnel(int n, NavPath path)
    {
        var apex = _left[0];
        var fl = _left[0];
        var fr = _right[0];
        int leftIndex = 0, rightIndex = 0;
        var guard = n * 8 + 64;
        for (var i = 1; i < n && guard-- > 0; i++)
        {
            var l = _left[i];
            var r = _right[i];
            var corner = -1;
            var cornerPoint = apex;
            // Right side: does the new right point narrow the funnel?
            if (NavRegions.Cross(fr - apex, r - apex) >= 0f)
            {
                if (apex == fr || NavRegions.Cross(fl - apex, r - apex) < 0f) { fr = r; rightIndex = i; }
                else { corner = leftIndex; cornerPoint = fl; } // right crossed over left: the left point is a corner
            }
            if (corner < 0 && NavRegions.Cross(fl - apex, l - apex) <= 0f)
            {
                if (apex == fl || NavRegions.Cross(fr - apex, l - apex) > 0f) { fl = l; leftIndex = i; }
                else { corner = rightIndex; cornerPoint = fr; }
            }
            if (corner < 0) continue;
            apex = cornerPoint;
            AddCorner(path, apex);
            // Restart the funnel at the new apex.
            fl = fr = apex;
            leftIndex = rightIndex = corner;
            i = corner;
        }
    }

    private void AddCorner(NavPath path, Vector2 p, float? knownY = null)
    {
        var last = path.corners[^1];
        // The funnel can end on the goal itself; one corner per point.
        if (Vector2.DistanceSquared(new Vector2(last.X, last.Z), p) < 1e-8f)
        {
            if (knownY.HasValue) path.SetLast(new Vector3(p.X, knownY.Value, p.Y));
            return;
        }
        var y = knownY ?? (_grid.TryHeight(p.X, p.Y, out var h) ? h : last.Y);
        path.Add(new Vector3(p.X, y, p.Y));
    }

    private void Push(float f, int node)
    {
        if (_heapCount == _heap.Length) Array.Resize(ref _heap, _heap.Length * 2);
        var i = _heapCount++;
        while (i > 0)
        {
            var parent = (i - 1) >> 1;
            if (_heap[parent].f <= f) break;
            _heap[i] = _heap[parent];
            i = parent;
        }
        _heap[i] = (f, node);
    }

    private (float f, int node) Pop()
    {
        var top = _heap[0];
        var last = _heap[--_heapCount];
        var i = 0;
        while (true)
        {
            var c = i * 2 + 1;
            if (c >= _heapCount) break;
            if (c + 1 < _heapCount && _heap[c + 1].f < _heap[c].f) c++;
            if (_heap[c].f >= last.f) break;
            _heap[i] = _heap[c];
            i = c;
        }
        if (_heapCount > 0) _heap[i] = last;
        return top;
    }

    private void Grow(int atLeast = 0)
    {
        var size = Math.Max(atLeast, _corridor.Length * 2);
        Array.Resize(ref _corridor, size);
        Array.Resize(ref _left, size);
        Array.Resize(ref _right, size);
    }
}
