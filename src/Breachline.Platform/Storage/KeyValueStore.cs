using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using Breachline.Platform.Hosting;

namespace Breachline.Platform.Storage;

/// <summary>
/// String keys to string values, kept in memory and written to one JSON file (a flat object of
/// strings, UTF-8) in a data folder when <see cref="Save"/> is called. Numbers are stored as
/// invariant-culture text, so a file written on one machine reads the same on any other.
/// <para>
/// Files beside the store file <c>NAME</c>: <c>NAME.bak</c> (the previous good file),
/// <c>NAME.tmp</c> (the write in progress), and <c>NAME.corrupt-…</c> / <c>NAME.bak.corrupt-…</c>
/// (files that could not be read, moved aside and kept for inspection; never deleted by the game).
/// </para>
/// <para>
/// A save writes the temp file, flushes it to the disk, copies the current file over the backup
/// and then renames the temp file over the current one. The rename is the commit point: a crash
/// before it leaves the old file untouched, a crash after it leaves the new one. Only a file the
/// store read or wrote whole, and that its owner has not refused (<see cref="KeepBackup"/>), is
/// ever copied over the backup.
/// </para>
/// Main thread only, like the rest of the engine.
/// </summary>
public sealed class KeyValueStore
{
    public const string DefaultFileName = "store.json";

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        // Values are often JSON themselves; relaxed escaping keeps the file readable by a person.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);
    private readonly Log _log;
    /// <summary>The store file on disk is one we read or wrote whole; only such a file may become the backup.</summary>
    private bool _fileIsGood;

    /// <summary>Opens (or starts) the store in <paramref name="dataFolder"/>. The folder is created on the first save.</summary>
    public KeyValueStore(string dataFolder, Log log, string fileName = DefaultFileName)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(dataFolder);
        ArgumentNullException.ThrowIfNull(log);
        if (string.IsNullOrWhiteSpace(fileName) || fileName.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0)
            throw new ArgumentException($"Store file name '{fileName}' is not a plain file name.", nameof(fileName));
        _log = log;
        DataFolder = Path.GetFullPath(dataFolder);
        FilePath = Path.Combine(DataFolder, fileName);
        Open();
    }

    public string DataFolder { get; }
    /// <summary>The store file itself.</summary>
    public string FilePath { get; }
    public string BackupPath => FilePath + ".bak";
    public string TempPath => FilePath + ".tmp";

    /// <summary>Where the values came from when the store was opened.</summary>
    public StoreOrigin Origin { get; private set; }

    /// <summary>True when the latest <see cref="Save"/> could not reach the disk; false before any save.</summary>
    public bool LastSaveFailed { get; private set; }

    public int Count => _values.Count;
    public IEnumerable<string> Keys => _values.Keys;

    // ---- values ----
    public bool HasKey(string key) => _values.ContainsKey(CheckKey(key));

    /// <summary>The value under <paramref name="key"/>, or <paramref name="defaultValue"/> when there is none.</summary>
    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(CheckKey(key), out var v) ? v : defaultValue;

    /// <summary>Stores <paramref name="value"/>; null is stored as the empty string.</summary>
    public void SetString(string key, string? value) => _values[CheckKey(key)] = value ?? "";

    /// <summary>The value as an integer; a missing key or text that is not an integer gives <paramref name="defaultValue"/>.</summary>
    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(CheckKey(key), out var v) && int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? i : defaultValue;

    public void SetInt(string key, int value) => _values[CheckKey(key)] = value.ToString(CultureInfo.InvariantCulture);

    /// <summary>The value as a float; a missing key or text that is not a number gives <paramref name="defaultValue"/>.</summary>
    public float GetFloat(string key, float defaultValue = 0f) =>
        _values.TryGetValue(CheckKey(key), out var v) && float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : defaultValue;

    /// <summary>Stored as the shortest text that reads back to the same float ("NaN" and "Infinity" included).</summary>
    public void SetFloat(string key, float value) => _values[CheckKey(key)] = value.ToString("R", CultureInfo.InvariantCulture);

    /// <summary>Removes the key; an unknown key is ignored.</summary>
    public void DeleteKey(string key) => _values.Remove(CheckKey(key));

    public void DeleteAll() => _values.Clear();

    // A null key is a programming error, not something play can produce: fail at the call.
    private static string CheckKey(string key) => key ?? throw new ArgumentNullException(nameof(key));

    // ---- disk ----
    /// <summary>
    /// The value under <paramref name="key"/> in the backup file as it is on disk now, or null when
    /// there is no backup, it cannot be read, or it lacks the key. Neither the values in memory nor
    /// any file are touched: a caller that finds a value unusable reads what the previous save held.
    /// </summary>
    public string? GetBackupString(string key)
    {
        CheckKey(key);
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            if (!File.Exists(BackupPath) || Parse(File.ReadAllBytes(BackupPath), values) != null) return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        return values.TryGetValue(key, out var v) ? v : null;
    }

    /// <summary>
    /// The store file on disk holds values its owner could not use (a record that does not read):
    /// until a save succeeds, saves replace it without copying it over the backup, so the backup
    /// stays the last good file instead of becoming a copy of the bad one.
    /// </summary>
    public void KeepBackup() => _fileIsGood = false;

    /// <summary>
    /// Writes every value to disk now. Returns false (and logs an error) when the disk refuses;
    /// the values stay in memory and the previous file stays as it was, so a later save can succeed.
    /// </summary>
    public bool Save()
    {
        try
        {
            Directory.CreateDirectory(DataFolder);
            WriteTemp();
            if (_fileIsGood && File.Exists(FilePath))
            {
                // The current file is the last good save, so it becomes the backup. A crash during
                // this copy costs only the backup. An unreadable file that could not be moved aside
                // is never copied here: it would replace the good backup with junk.
                File.Copy(FilePath, BackupPath, overwrite: true);
            }
            File.Move(TempPath, FilePath, overwrite: true);
            _fileIsGood = true;
            LastSaveFailed = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"Store: could not write '{FilePath}': {e.Message}");
            TryDelete(TempPath);
            LastSaveFailed = true;
            return false;
        }
    }

    private void WriteTemp()
    {
        using var stream = new FileStream(TempPath, FileMode.Create, FileAccess.Write, FileShare.None);
        using (var writer = new Utf8JsonWriter(stream, WriterOptions))
        {
            writer.WriteStartObject();
            // Sorted, so that the same values always give the same bytes.
            var keys = new string[_values.Count];
            _values.Keys.CopyTo(keys, 0);
            Array.Sort(keys, StringComparer.Ordinal);
            foreach (var k in keys) writer.WriteString(k, _values[k]);
            writer.WriteEndObject();
        }
        stream.Flush(flushToDisk: true);
    }

    private void Open()
    {
        // A temp file means a save died before its rename: that save never happened, and the
        // store file (if any) is still the last complete one. The temp file may be cut short, so
        // it is never read; the next save overwrites it.
        var problems = new List<string>();
        if (File.Exists(TempPath)) problems.Add($"ignored the unfinished save '{Path.GetFileName(TempPath)}'");

        var fileExisted = File.Exists(FilePath);
        if (TryLoad(FilePath, problems))
        {
            Origin = StoreOrigin.File;
            _fileIsGood = true;
        }
        else if (TryLoad(BackupPath, problems))
        {
            Origin = StoreOrigin.Backup;
            if (!fileExisted) problems.Add($"'{Path.GetFileName(FilePath)}' is missing");
            problems.Add($"using the backup '{Path.GetFileName(BackupPath)}'");
        }
        else
        {
            Origin = StoreOrigin.Empty;
            if (problems.Count > 0) problems.Add("starting empty");
        }

        // One line for the whole story, so a bad start is reported once and reads in order.
        if (problems.Count > 0)
            _log.Warning($"Store '{FilePath}': {string.Join("; ", problems)}.");
    }

    /// <summary>Loads <paramref name="path"/> if it exists and parses; an unreadable file is moved aside.</summary>
    private bool TryLoad(string path, List<string> problems)
    {
        if (!File.Exists(path)) return false;
        string? reason;
        try
        {
            var bytes = File.ReadAllBytes(path);
            reason = Parse(bytes, _values);
            if (reason == null) return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            reason = e.Message;
        }
        _values.Clear();
        var kept = MoveAside(path);
        problems.Add(kept != null
            ? $"'{Path.GetFileName(path)}' could not be read ({reason}) and was kept as '{Path.GetFileName(kept)}'"
            : $"'{Path.GetFileName(path)}' could not be read ({reason}) and could not be moved aside");
        return false;
    }

    /// <summary>Fills <paramref name="values"/> from a store file's bytes; returns why it failed, or null.</summary>
    private static string? Parse(byte[] bytes, Dictionary<string, string> values)
    {
        values.Clear();
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return $"expected a JSON object, found {root.ValueKind}";
            foreach (var p in root.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.String) return $"value of '{p.Name}' is {p.Value.ValueKind}, expected a string";
                values[p.Name] = p.Value.GetString()!;
            }
            return null;
        }
        catch (JsonException e)
        {
            return e.Message;
        }
    }

    private static string? MoveAside(string path)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        for (var i = 0; i < 100; i++)
        {
            var target = i == 0 ? $"{path}.corrupt-{stamp}" : $"{path}.corrupt-{stamp}-{i}";
            if (File.Exists(target)) continue;
            try
            {
                File.Move(path, target);
                return target;
            }
            catch (IOException) when (File.Exists(target))
            {
                // Lost a race for the name; try the next one.
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return null;
            }
        }
        return null;
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
