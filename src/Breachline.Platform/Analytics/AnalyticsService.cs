using System.Text;
using System.Text.Json;
using Breachline.Platform.Hosting;

namespace Breachline.Platform.Analytics;

/// <summary>
/// Level reports kept on this machine: one JSON line per event appended to analytics.jsonl in the
/// data folder, with a UTC timestamp. Nothing leaves the machine. A write that fails (disk full,
/// read-only folder) is logged once and the game goes on: reports must never cost the player.
/// </summary>
public sealed class AnalyticsService
{
    private readonly string? _path;
    private readonly Log _log;

    /// <param name="dataDir">Data folder; null keeps reports in memory only (tests, tools).</param>
    public AnalyticsService(string? dataDir, Log log)
    {
        _log = log;
        if (dataDir != null) _path = Path.Combine(dataDir, "analytics.jsonl");
    }

    public string? FilePath => _path;
    public List<string> Recent { get; } = new();

    public void LevelStarted(int levelId) => Write("level_started", levelId);
    public void LevelCompleted() => Write("level_completed", null);
    public void LevelFailed() => Write("level_failed", null);

    private void Write(string name, int? levelId)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            w.WriteString("event", name);
            if (levelId.HasValue) w.WriteNumber("levelId", levelId.Value);
            w.WriteString("utc", DateTime.UtcNow.ToString("O", System.Globalization.CultureInfo.InvariantCulture));
            w.WriteEndObject();
        }
        var line = Encoding.UTF8.GetString(stream.ToArray());
        Recent.Add(line);
        if (Recent.Count > 64) Recent.RemoveAt(0);
        if (_path == null) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
            File.AppendAllText(_path, line + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Once("analytics-write", LogLevel.Warning, $"Could not append to {_path}: {e.Message}; reports are kept in memory only.");
        }
    }
}
