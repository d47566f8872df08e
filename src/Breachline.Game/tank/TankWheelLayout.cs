using Breachline.Platform.Objects;

namespace Breachline.Game.tank;

/// <summary>
/// The tank's wheels by side, each side in hierarchy order: a wheel whose local x is above 0 is on
/// the right, any other (the centre line too) on the left. The track, gear and brake-sound animation
/// read fixed places of these lists, so a layout with too few wheels is refused when content loads.
/// </summary>
public sealed class TankWheelLayout
{
    /// <summary>Fewest wheels per side: the track and gear animation read the middle wheel of a side,
    /// and the brake sound reads the third left wheel.</summary>
    public const int MinWheelsLeft = 3, MinWheelsRight = 2;

    private readonly List<TankWheelCollider> _left = new(8), _right = new(8), _all = new(16);

    public IReadOnlyList<TankWheelCollider> Left => _left;
    public IReadOnlyList<TankWheelCollider> Right => _right;
    public IReadOnlyList<TankWheelCollider> All => _all;

    /// <summary>Reads the active <see cref="TankWheelCollider"/>s below <paramref name="tank"/> anew.</summary>
    public void Collect(GameObject tank)
    {
        _all.Clear();
        _left.Clear();
        _right.Clear();
        tank.GetComponentsInChildren(_all, false);
        foreach (var w in _all)
        {
            if (IsRight(w)) _right.Add(w);
            else _left.Add(w);
        }
    }

    /// <summary>The wheel whose spin a side's track and gears follow (index ⌈n / 2⌉, kept inside the list).</summary>
    public static TankWheelCollider? TrackWheel(IReadOnlyList<TankWheelCollider> side) =>
        side.Count == 0 ? null : side[Math.Min((side.Count + 1) / 2, side.Count - 1)];

    /// <summary>Why a tank's wheels cannot drive it, or null.</summary>
    public static string? Problem(GameObject tank)
    {
        var layout = new TankWheelLayout();
        layout.Collect(tank);
        int left = layout._left.Count, right = layout._right.Count;
        if (left >= MinWheelsLeft && right >= MinWheelsRight) return null;
        return $"wheels: expected at least {MinWheelsLeft} active wheels on the left (x ≤ 0) and {MinWheelsRight} on the right, found {left} and {right}";
    }

    private static bool IsRight(TankWheelCollider w) => w.Transform.LocalPosition.X > 0f;
}
