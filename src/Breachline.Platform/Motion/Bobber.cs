using System.Numerics;
using Breachline.Platform.Content;
using Breachline.Platform.Objects;

namespace Breachline.Platform.Motion;

/// <summary>
/// Moves its object to and fro along an axis, following a curve once per period (floating
/// pickups, buoys). The curve's value scales <see cref="height"/>; its time runs from its first to
/// its last key over one period. A shared <see cref="shape"/> asset, when set, replaces <see cref="curve"/>.
/// </summary>
public sealed class Bobber : Component
{
    public Curve curve = new([new CurveKey(0f, 0f), new CurveKey(0.5f, 1f), new CurveKey(1f, 0f)]);
    public CurveAsset? shape;
    public float height = 0.25f;
    [Min(0, exclusive: true)] public float period = 2f;
    public Vector3 axis = Vector3.UnitY;
    /// <summary>Seconds into the period at which it starts, so neighbours need not move in step.</summary>
    public float phase;

    private Vector3 _origin;
    private float _elapsed;

    protected internal override void OnFirstFrame()
    {
        _origin = Transform.LocalPosition;
        _elapsed = phase;
        Apply();
    }

    protected internal override void OnFrame()
    {
        _elapsed += Time.deltaTime;
        if (_elapsed >= period) _elapsed %= period;
        Apply();
    }

    private void Apply()
    {
        var c = shape?.curve ?? curve;
        var u = period > 0f ? _elapsed / period : 0f;
        var offset = height * c.Evaluate(c.StartTime + u * c.Duration);
        Transform.LocalPosition = _origin + axis * offset;
    }
}
