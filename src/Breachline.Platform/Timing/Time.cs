namespace Breachline.Platform.Timing;

/// <summary>
/// The engine's clocks. Scaled time follows <see cref="timeScale"/>; unscaled ("real") time does not.
/// Both advance once per frame by the host's measured delta, capped by <see cref="maximumDeltaTime"/>
/// so that a stalled or minimised process does not make the game jump when it comes back.
/// </summary>
public sealed class Time
{
    private float _timeScale = 1f;
    private float _fixedDeltaTime = 1f / 50f;
    private float _maximumDeltaTime = 1f / 3f;

    /// <summary>Scaled seconds since start.</summary>
    public double time { get; private set; }
    /// <summary>Real seconds since start (capped per frame, see class notes).</summary>
    public double unscaledTime { get; private set; }
    /// <summary>Scaled seconds of physics time simulated so far.</summary>
    public double fixedTime { get; private set; }

    /// <summary>Scaled delta of this frame; inside a physics step it reads <see cref="fixedDeltaTime"/>.</summary>
    public float deltaTime => inFixedStep ? _fixedDeltaTime : frameDeltaTime;
    public float frameDeltaTime { get; private set; }
    public float unscaledDeltaTime { get; private set; }

    public int frameCount { get; private set; }
    public bool inFixedStep { get; internal set; }

    /// <summary>How far the drawn frame lies between the last two physics steps, in [0, 1].</summary>
    public float physicsInterpolation { get; internal set; }

    /// <summary>Game-time multiplier; 0 pauses game time. Negative or non-finite values are stored as 0.</summary>
    public float timeScale
    {
        get => _timeScale;
        set => _timeScale = float.IsFinite(value) && value > 0f ? value : 0f;
    }

    /// <summary>Length of one physics step in scaled seconds. Values that are not positive and finite are ignored.</summary>
    public float fixedDeltaTime
    {
        get => _fixedDeltaTime;
        set { if (float.IsFinite(value) && value > 1e-5f) _fixedDeltaTime = value; }
    }

    /// <summary>Cap on one frame's delta (scaled and real) in seconds.</summary>
    public float maximumDeltaTime
    {
        get => _maximumDeltaTime;
        set { if (float.IsFinite(value) && value > 0f) _maximumDeltaTime = value; }
    }

    /// <summary>At most this many physics steps per frame; leftover time is dropped rather than piling up.</summary>
    public int maxPhysicsStepsPerFrame { get; set; } = 8;

    /// <summary>Frames per second the desktop backend aims for; 0 or less means as fast as possible.</summary>
    public int targetFrameRate { get; set; } = 60;
    /// <summary>0 = off, 1 = every vertical blank.</summary>
    public int vSyncCount { get; set; } = 1;

    internal double physicsAccumulator;

    internal void BeginFrame(float realDelta)
    {
        if (!float.IsFinite(realDelta) || realDelta < 0f) realDelta = 0f;
        var capped = MathF.Min(realDelta, _maximumDeltaTime);
        frameCount++;
        unscaledDeltaTime = capped;
        frameDeltaTime = capped * _timeScale;
        unscaledTime += capped;
        time += frameDeltaTime;
    }

    internal void AdvanceFixed() => fixedTime += _fixedDeltaTime;
}
