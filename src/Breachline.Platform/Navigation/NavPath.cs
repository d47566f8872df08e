using System.Numerics;
using System.Runtime.InteropServices;

namespace Breachline.Platform.Navigation;

/// <summary>
/// A caller-owned path: its corners from start to end on the walkable surface and how far it gets.
/// Reuse one instance per caller; filling it again reuses its buffer, so steady-state queries allocate nothing.
/// </summary>
public sealed class NavPath
{
    private readonly List<Vector3> _corners = new(32);

    public NavPathStatus status { get; internal set; } = NavPathStatus.Invalid;

    /// <summary>Corners from the start point to the end point; empty when the path is invalid.</summary>
    public ReadOnlySpan<Vector3> corners => CollectionsMarshal.AsSpan(_corners);

    public int cornerCount => _corners.Count;

    /// <summary>Length along the corners (3D).</summary>
    public float length
    {
        get
        {
            var s = 0f;
            for (var i = 1; i < _corners.Count; i++) s += Vector3.Distance(_corners[i - 1], _corners[i]);
            return s;
        }
    }

    public void Clear()
    {
        _corners.Clear();
        status = NavPathStatus.Invalid;
    }

    internal void Add(Vector3 p) => _corners.Add(p);

    internal void SetLast(Vector3 p) => _corners[^1] = p;
}
