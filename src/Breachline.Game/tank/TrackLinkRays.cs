using Breachline.Platform.Hosting;
using Breachline.Platform.Physics;

namespace Breachline.Game.tank;

/// <summary>
/// The ground rays of one tank's track links, cast together: the first link to cast in a physics step
/// gathers what lies under all of them once, and every link then tests only that (see <see cref="ShortRays"/>).
/// </summary>
public sealed class TrackLinkRays
{
    private readonly List<TrackBone> _links = new();
    private readonly ShortRays _rays = new();
    private double _gatheredAt = double.NaN;

    public void Add(TrackBone link)
    {
        if (!_links.Contains(link)) _links.Add(link);
    }

    public void Remove(TrackBone link) => _links.Remove(link);

    /// <summary>The batch for this step, gathered on the first call of the step.</summary>
    public ShortRays For(Engine engine, Rigidbody? tankBody)
    {
        var step = engine.Time.fixedTime;
        if (step == _gatheredAt) return _rays;
        _gatheredAt = step;
        _rays.Begin();
        foreach (var link in _links) link.IncludeRay(_rays);
        _rays.Gather(PhysicsWorld.For(engine), PhysicsLayers.DefaultRaycastLayers, tankBody);
        return _rays;
    }
}
