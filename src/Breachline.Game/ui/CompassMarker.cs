using System.Numerics;
using Breachline.Platform.Objects;
using Breachline.Platform.UI;

namespace Breachline.Game.ui;

/// <summary>Puts its object on the HUD's compass bar as a point of interest while it is active.</summary>
public sealed class CompassMarker : Component
{
    public Vector4 color = new(0.95f, 0.3f, 0.25f, 1f);

    private CompassBar? _bar;

    protected override void OnEnable()
    {
        _bar = CompassBar.Of(Engine);
        _bar?.Track(Transform, color);
    }

    protected override void OnDisable()
    {
        if (_bar is { IsDestroyed: false }) _bar.Untrack(Transform);
        _bar = null;
    }
}
