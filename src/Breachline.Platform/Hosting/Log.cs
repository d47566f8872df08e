using System.Collections.Concurrent;
using System.Globalization;

namespace Breachline.Platform.Hosting;

public enum LogLevel { Info, Warning, Error }

/// <summary>
/// The engine's log. Lines go to stderr (warnings and errors only, one line each) and, when a
/// file is attached, in full to that file; the last lines stay in <see cref="Recent"/>. Tests attach a capture instead.
/// </summary>
public sealed class Log
{
    private readonly object _gate = new();
    private readonly HashSet<string> _onceKeys = new(StringComparer.Ordinal);
    private StreamWriter? _file;

    public bool WriteToStderr { get; set; } = true;
    public LogLevel StderrLevel { get; set; } = LogLevel.Warning;

    /// <summary>Extra sink, called for every entry (tests collect lines here).</summary>
    public Action<LogLevel, string>? Sink { get; set; }

    /// <summary>The last lines of the run, for the debug console.</summary>
    public LogRing Recent { get; } = new(RecentLines);

    /// <summary>How many lines <see cref="Recent"/> keeps.</summary>
    public const int RecentLines = 64;

    public int ErrorCount { get; private set; }
    public int WarningCount { get; private set; }

    public void AttachFile(string path)
    {
        lock (_gate)
        {
            _file?.Dispose();
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            _file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
        }
    }

    public void Info(string message) => Write(LogLevel.Info, message, null);
    public void Warning(string message) => Write(LogLevel.Warning, message, null);
    public void Error(string message, Exception? exception = null) => Write(LogLevel.Error, message, exception);

    /// <summary>Logs a problem the first time its key is seen and stays quiet after that.</summary>
    public bool Once(string key, LogLevel level, string message)
    {
        lock (_gate)
        {
            if (!_onceKeys.Add(key)) return false;
        }
        Write(level, message, null);
        return true;
    }

    public void Write(LogLevel level, string message, Exception? exception) => Write(level, message, exception, true);

    /// <summary>Keeps a line in the file and the sink only: for what the host has already told the terminal in its own words.</summary>
    public void Record(LogLevel level, string message) => Write(level, message, null, false);

    private void Write(LogLevel level, string message, Exception? exception, bool toStderr)
    {
        lock (_gate)
        {
            if (level == LogLevel.Error) ErrorCount++;
            else if (level == LogLevel.Warning) WarningCount++;
            if (toStderr && WriteToStderr && level >= StderrLevel)
                Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"[{level}] {message}"));
            if (_file != null)
            {
                _file.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{DateTime.UtcNow:O} [{level}] {message}"));
                if (exception != null) _file.WriteLine(exception.ToString());
            }
            Recent.Add(level, message);
            Sink?.Invoke(level, exception == null ? message : message + Environment.NewLine + exception);
        }
    }

    public void Close()
    {
        lock (_gate)
        {
            _file?.Dispose();
            _file = null;
        }
    }
}
