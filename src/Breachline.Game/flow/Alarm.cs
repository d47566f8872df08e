using Breachline.Platform.Hosting;

namespace Breachline.Game.flow;

/// <summary>A pausable countdown on the scaled game clock; reports its expiry once.</summary>
public sealed class Alarm
{
    private float _targetTime;
    private float _resumeTime;
    private float _fullTime;

    public bool IsStart { get; private set; }
    public bool IsPause { get; private set; }

    private static float Now => (float)Engine.Current.Time.time;

    public void Start(float rateSecond)
    {
        _fullTime = rateSecond;
        _targetTime = Now + rateSecond;
        IsStart = true;
    }

    public void Stop() => IsStart = false;

    public bool Check()
    {
        if (!IsStart || IsPause || Now < _targetTime) return false;
        IsStart = false;
        return true;
    }

    public void Pause()
    {
        if (IsPause) return;
        IsPause = true;
        _resumeTime = _targetTime - Now;
    }

    public void Resume()
    {
        if (!IsPause) return;
        IsPause = false;
        _targetTime = Now + _resumeTime;
    }

    public float RemainingTime => _targetTime - Now;

    /// <summary>Fraction of the countdown gone; passes 1 after expiry. A countdown of length 0 or less reads 1.</summary>
    public float Percent
    {
        get
        {
            if (_fullTime <= 0f) return 1f;
            return IsPause ? (_fullTime - _resumeTime) / _fullTime : (_fullTime - (_targetTime - Now)) / _fullTime;
        }
    }
}
