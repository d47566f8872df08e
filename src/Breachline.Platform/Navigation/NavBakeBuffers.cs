namespace Breachline.Platform.Navigation;

/// <summary>
/// The large arrays of the last bake, kept for the next one: a level of a chapter already seen bakes a
/// grid of the same size, which would otherwise drop and allocate several cell-sized arrays per load.
/// An array is reused only at exactly the size asked for, and comes back cleared, as a new one would.
/// </summary>
internal sealed class NavBakeBuffers
{
    public const int MaskSlots = 5;

    private readonly bool[]?[] _masks = new bool[MaskSlots][];
    private NavGrid? _spareGrid;
    private int[]? _spareCellRegion;

    /// <summary>Scratch cell mask number <paramref name="slot"/> of one bake, <paramref name="n"/> cells, all false.</summary>
    public bool[] Mask(int slot, int n)
    {
        var a = _masks[slot];
        if (a == null || a.Length != n) _masks[slot] = a = new bool[n];
        else Array.Clear(a);
        return a;
    }

    /// <summary>Hands over a surface that is no longer in use (its level went away) for the next bake to fill.</summary>
    public void Retire(NavGrid grid, NavRegions regions)
    {
        if (grid.CellCount == 0) return;
        _spareGrid = grid;
        _spareCellRegion = regions.cellRegion;
    }

    /// <summary>The retired grid when it has <paramref name="n"/> cells (taken: it serves one bake), else null.</summary>
    public NavGrid? TakeGrid(int n)
    {
        var g = _spareGrid;
        _spareGrid = null;
        return g != null && g.CellCount == n ? g : null;
    }

    /// <summary>The retired region map when it has <paramref name="n"/> cells (taken), else null.</summary>
    public int[]? TakeCellRegion(int n)
    {
        var a = _spareCellRegion;
        _spareCellRegion = null;
        return a != null && a.Length == n ? a : null;
    }
}
