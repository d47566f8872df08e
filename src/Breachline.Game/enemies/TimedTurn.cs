using System.Numerics;
using Breachline.Platform.Tweens;

namespace Breachline.Game.enemies;

/// <summary>
/// A turn from one rotation to another over a fixed time, eased in and out, stepped by the frame time:
/// an enemy swinging round (or its turret) onto the player before it opens fire.
/// </summary>
internal struct TimedTurn
{
    private float _left;
    private float _seconds;
    private Quaternion _from, _to;

    public TimedTurn() => _left = -1f;

    public readonly bool IsTurning => _left >= 0f;

    public void Begin(Quaternion from, Quaternion to, float seconds)
    {
        _from = from;
        _to = to;
        _seconds = seconds;
        _left = seconds;
    }

    public void Stop() => _left = -1f;

    /// <summary>Advances by <paramref name="dt"/> and gives the rotation now; true on the step the turn ends.</summary>
    public bool Advance(float dt, out Quaternion rotation)
    {
        _left -= dt;
        var k = Math.Clamp(1f - _left / _seconds, 0f, 1f);
        rotation = Quaternion.Slerp(_from, _to, default(InOutQuadEase).Evaluate(k));
        if (_left > 0f) return false;
        _left = -1f;
        return true;
    }
}
