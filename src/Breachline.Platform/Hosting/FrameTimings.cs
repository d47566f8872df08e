using System.Diagnostics;

namespace Breachline.Platform.Hosting;

/// <summary>The stages of <see cref="Engine.Step"/> that <see cref="FrameTimings"/> times.</summary>
public enum FramePhase
{
    Input,
    Physics,
    SceneLoads,
    Components,
    Routines,
    Animation,
    CameraRig,
    Draw,
    EndOfFrame,
    Destroys,
}

/// <summary>
/// Time spent, and bytes allocated on the engine's thread, in each stage of the frames run while it is
/// set as <see cref="Engine.Timings"/>, and in each module over all its hooks. Off (null) it costs one
/// check per stage; on, a timestamp and an allocation count per stage.
/// </summary>
public sealed class FrameTimings
{
    public static readonly int PhaseCount = Enum.GetValues<FramePhase>().Length;

    private readonly long[] _ticks = new long[PhaseCount];
    private readonly long[] _bytes = new long[PhaseCount];
    private readonly Dictionary<Type, long> _moduleTicks = new();
    private long _lastBytes;

    public int Frames { get; internal set; }

    public double Milliseconds(FramePhase phase) => _ticks[(int)phase] * 1000.0 / Stopwatch.Frequency;

    /// <summary>Bytes allocated on the engine's thread in <paramref name="phase"/> over the timed frames.</summary>
    public long AllocatedBytes(FramePhase phase) => _bytes[(int)phase];

    /// <summary>Milliseconds in the hooks of modules of type <typeparamref name="T"/>, whatever stage they ran in.</summary>
    public double ModuleMilliseconds<T>() where T : EngineModule => ModuleMilliseconds(typeof(T));

    public double ModuleMilliseconds(Type module) => _moduleTicks.TryGetValue(module, out var t) ? t * 1000.0 / Stopwatch.Frequency : 0;

    public IEnumerable<Type> Modules => _moduleTicks.Keys;

    internal void Begin(ref long since)
    {
        _lastBytes = GC.GetAllocatedBytesForCurrentThread();
        since = Stopwatch.GetTimestamp();
    }

    internal void Add(FramePhase phase, ref long since)
    {
        var now = Stopwatch.GetTimestamp();
        _ticks[(int)phase] += now - since;
        since = now;
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        _bytes[(int)phase] += bytes - _lastBytes;
        _lastBytes = bytes;
    }

    internal void AddModule(EngineModule module, long ticks)
    {
        var type = module.GetType();
        _moduleTicks[type] = _moduleTicks.GetValueOrDefault(type) + ticks;
    }
}
