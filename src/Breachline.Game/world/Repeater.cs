using Breachline.Platform.Hosting;

namespace Breachline.Game.world;

/// <summary>Lets an action through at most once per given span of game time (slowed by bullet time, stopped by the pause).</summary>
public sealed class Repeater : IRepeater
{
    private readonly Engine _engine;
    private float _targetTime;

    public Repeater(Engine engine) => _engine = engine;

    public Repeater() : this(Engine.Current) { }

    public bool Set(float rateSecond)
    {
        var now = (float)_engine.Time.time;
        if (now < _targetTime) return false;
        _targetTime = now + rateSecond;
        return true;
    }
}
