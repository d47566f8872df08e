using System.Diagnostics;
using System.Numerics;
using Breachline.Platform.Content;
using Breachline.Platform.Hosting;
using Breachline.Platform.Input;
using Breachline.Platform.Physics;

namespace Breachline.Platform.UI;

/// <summary>
/// The in-game debug console: the run's figures (frame time, allocation, physics, objects, where play
/// stands) over the latest log lines, warnings and errors in their colours. It shows while its canvas
/// is enabled; <see cref="toggleKey"/> switches that canvas. Every line is rewritten in place as UTF-8,
/// so an open console allocates nothing per frame. It never takes a touch.
/// </summary>
public sealed class DebugConsole : Graphic
{
    public const int FigureLines = 5;
    /// <summary>Frame times kept for the last second's median and worst (enough for 500 frames a second).</summary>
    public const int FrameSamples = 512;

    [Min(1)] public float fontSize = 24f;
    [Range(0, Hosting.Log.RecentLines)] public int logLines = 14;
    /// <summary>Real seconds between refreshes of the figures, so they can be read.</summary>
    [Min(0)] public float refreshSeconds = 0.25f;
    public Key toggleKey = Key.Backquote;
    /// <summary>Off: the console's canvas is switched off when it comes to life, until a tool shows it.</summary>
    public bool startShown;
    public Vector4 figureColor = new(0.55f, 0.9f, 1f, 1f);
    public Vector4 infoColor = new(0.88f, 0.9f, 0.92f, 1f);
    public Vector4 warningColor = new(1f, 0.82f, 0.3f, 1f);
    public Vector4 errorColor = new(1f, 0.42f, 0.35f, 1f);

    private ConsoleLine[] _lines = [];
    private readonly double[] _frameMs = new double[FrameSamples];
    private readonly long[] _frameAt = new long[FrameSamples];
    private readonly double[] _sorted = new double[FrameSamples];
    private readonly char[] _status = new char[ConsoleLine.MaxBytes];
    private readonly byte[] _logBytes = new byte[LogRing.MaxLineBytes];
    private int _frameNext;
    private long _lastFrame;
    private long _lastBytes;
    private long _windowBytes;
    private int _windowFrames;
    private double _nextRefresh;
    private long _logSeen = -1;
    private Canvas? _canvas;

    public DebugConsole()
    {
        catchesPointer = false;
        color = new Vector4(0.03f, 0.04f, 0.06f, 0.82f);
    }

    /// <summary>Figure lines first, then the log's lines, oldest first.</summary>
    public IReadOnlyList<ConsoleLine> Lines => _lines;

    /// <summary>Whether the console is on screen.</summary>
    public bool IsShown => _canvas is { IsActiveAndEnabled: true };

    protected internal override void OnCreate()
    {
        _lines = new ConsoleLine[FigureLines + logLines];
        for (var i = 0; i < _lines.Length; i++) _lines[i] = new ConsoleLine { Color = i < FigureLines ? figureColor : infoColor };
        _canvas = GetComponentInParent<Canvas>(true);
        if (!startShown && _canvas != null) _canvas.Enabled = false;
    }

    protected internal override void OnFrame()
    {
        if (Engine.Input.GetKeyDown(toggleKey) && _canvas != null) _canvas.Enabled = !_canvas.Enabled;
        Sample();
        if (!IsShown) return;
        if (Time.unscaledTime >= _nextRefresh)
        {
            _nextRefresh = Time.unscaledTime + refreshSeconds;
            WriteFigures();
        }
        var written = Engine.Log.Recent.Written;
        if (written != _logSeen)
        {
            _logSeen = written;
            WriteLog(written);
        }
    }

    private void Sample()
    {
        var now = Stopwatch.GetTimestamp();
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        if (_lastFrame != 0)
        {
            _frameMs[_frameNext] = Stopwatch.GetElapsedTime(_lastFrame, now).TotalMilliseconds;
            _frameAt[_frameNext] = now;
            _frameNext = (_frameNext + 1) % FrameSamples;
            _windowBytes += bytes - _lastBytes;
            _windowFrames++;
        }
        _lastFrame = now;
        _lastBytes = bytes;
    }

    private void WriteFigures()
    {
        var (median, worst) = LastSecond();
        Line(0).Append("frame "u8).Append(median).Append(" ms median, "u8).Append(worst).Append(" ms worst"u8);
        Line(1).Append("alloc "u8).Append(_windowFrames > 0 ? _windowBytes / _windowFrames : 0).Append(" B/frame, gen0 "u8)
            .Append(GC.CollectionCount(0));
        _windowBytes = 0;
        _windowFrames = 0;
        var physics = Engine.GetModule<PhysicsWorld>();
        Line(2).Append("physics "u8).Append(physics?.LastStepMilliseconds ?? 0).Append(" ms/step, "u8).Append(physics?.BodyCount ?? 0)
            .Append(" bodies"u8);
        Line(3).Append("objects "u8).Append(Engine.Lifecycle.LiveObjectCount).Append(" live, "u8)
            .Append(Engine.GetService<PoolCensus>()?.PooledCount ?? 0).Append(" pooled"u8);
        var status = Engine.GetService<IConsoleStatus>();
        var line = Line(4);
        if (status != null) line.AppendChars(_status.AsSpan(0, Math.Clamp(status.WriteStatus(_status), 0, _status.Length)));
    }

    private ConsoleLine Line(int index) => _lines[index].Clear();

    private (double median, double worst) LastSecond()
    {
        var since = Stopwatch.GetTimestamp() - Stopwatch.Frequency;
        var n = 0;
        for (var i = 0; i < FrameSamples; i++)
            if (_frameAt[i] != 0 && _frameAt[i] >= since) _sorted[n++] = _frameMs[i];
        if (n == 0) return (0, 0);
        Array.Sort(_sorted, 0, n);
        return (_sorted[n / 2], _sorted[n - 1]);
    }

    // The latest lines, oldest first, right under the figures.
    private void WriteLog(long written)
    {
        var ring = Engine.Log.Recent;
        var rows = _lines.Length - FigureLines;
        var shown = (int)Math.Min(rows, written);
        var first = written - shown;
        for (var i = 0; i < rows; i++)
        {
            var line = _lines[FigureLines + i].Clear();
            if (i >= shown || !ring.TryCopy(first + i, _logBytes, out var length, out var level)) continue;
            line.Append(_logBytes.AsSpan(0, length));
            line.Color = level switch
            {
                LogLevel.Error => errorColor,
                LogLevel.Warning => warningColor,
                _ => infoColor,
            };
        }
    }
}
