/*
 * Exercises the key-value store against real files: plain round trips, backups, unfinished saves,
 * unreadable files and refused writes. xUnit builds a new instance of the class for each test, so
 * each one gets its own temporary folder and its own list of captured log lines. The usual pattern
 * is to save through one store, spoil the main, .bak or .tmp file by hand, then open a second
 * store on the same folder and look at its values, its Origin and the log.
 */
using System.Text;
using Breachline.Platform.Hosting;
using Breachline.Platform.Storage;

namespace Breachline.Platform.Tests.Storage;

public sealed class KeyValueStoreTests : IDisposable
{
    private readonly TempFolder _dir = new("bl-store-");
    /// <summary>
    /// Filled by the log's sink as "Level: text". Tests use it both ways: an empty list proves a
    /// quiet run, and a single entry proves that one problem was reported once.
    /// </summary>
    private readonly List<string> _lines = new();
    private readonly Log _log;

    public KeyValueStoreTests()
    {
        _log = new Log { WriteToStderr = false };
        _log.Sink = (level, line) => _lines.Add($"{level}: {line}");
    }

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Builds a new store over the same folder on each call, so what it returns was read from disk
    /// and not from an earlier store's memory.
    /// </summary>
    private KeyValueStore Open() => new(_dir.Path, _log);
    private string MainPath => _dir[KeyValueStore.DefaultFileName];

    /// <summary>
    /// Runs a whole open, set and save round. Calling it with "v1" and then "v2" therefore leaves
    /// v2 in the main file and v1 in the .bak file, which many tests below use as their starting
    /// point.
    /// </summary>
    private void SaveValue(string value)
    {
        var s = Open();
        s.SetString("save_data", value);
        Assert.True(s.Save());
    }

    /// <summary>
    /// Returns bare file names, so callers must join them to the folder again. The main file's name
    /// does not pick up the backup's set-aside copies, because those have ".bak" before
    /// ".corrupt-".
    /// </summary>
    private string[] CorruptFiles(string prefix) =>
        Directory.GetFiles(_dir.Path, prefix + ".corrupt-*").Select(Path.GetFileName).ToArray()!;

    [Fact]
    public void Values_survive_save_and_reopen()
    {
        var s = Open();
        Assert.Equal(StoreOrigin.Empty, s.Origin);
        // The value is itself JSON with quotes, backslashes and non-ASCII letters, so it survives
        // only if the store escapes it inside its own JSON file.
        const string record = "{\"money\":12,\"name\":\"Ünïcødé \\\"q\\\"\"}";
        s.SetString("save_data", record);
        s.SetInt("level", -42);
        s.SetFloat("sensitivity", 0.1f);
        s.SetFloat("odd", float.NaN);
        s.SetString("gone", "x");
        s.DeleteKey("gone");
        // Deleting a key that was not set must pass quietly.
        s.DeleteKey("never-there");
        Assert.True(s.Save());

        var r = Open();
        Assert.Equal(StoreOrigin.File, r.Origin);
        Assert.Equal(record, r.GetString("save_data"));
        Assert.Equal(-42, r.GetInt("level"));
        Assert.Equal(0.1f, r.GetFloat("sensitivity"));
        Assert.True(float.IsNaN(r.GetFloat("odd")));
        Assert.False(r.HasKey("gone"));
        // Four keys remain: save_data, level, sensitivity and odd. The deleted one must not be
        // counted.
        Assert.Equal(4, r.Count);
        // Text that is not a number reads as the caller's default rather than throwing.
        Assert.Equal(7, r.GetInt("save_data", 7));
        Assert.Equal("fallback", r.GetString("missing", "fallback"));
        Assert.Empty(_lines);
    }

    [Fact]
    public void Each_save_keeps_the_previous_file_as_backup()
    {
        SaveValue("v1");
        SaveValue("v2");
        // The third argument makes the backup the store's own main file, which works because both
        // files have the same format.
        var backup = new KeyValueStore(_dir.Path, _log, KeyValueStore.DefaultFileName + ".bak");
        Assert.Equal("v1", backup.GetString("save_data"));
        Assert.Equal("v2", Open().GetString("save_data"));
        Assert.False(File.Exists(MainPath + ".tmp"));
    }

    [Theory]
    [InlineData("{\"save_data\":\"v2")]        // killed while writing
    [InlineData("{\"save_data\":\"v2\"}")]     // killed after the flush, before the rename
    [InlineData("")]                           // killed right after creating it
    public void Unfinished_save_is_ignored_and_the_last_complete_one_is_used(string temp)
    {
        // A single save leaves no backup behind, so the v1 found later can only have come from the
        // main file.
        SaveValue("v1");
        File.WriteAllText(MainPath + ".tmp", temp);

        var s = Open();
        // The origin is File and not Backup, since an interrupted save has not yet touched the
        // main file. Even a temp file holding complete JSON is ignored, because only the rename
        // makes a save count.
        Assert.Equal(StoreOrigin.File, s.Origin);
        Assert.Equal("v1", s.GetString("save_data"));
        Assert.Single(_lines);
        Assert.Contains("unfinished save", _lines[0]);

        // The leftover temp file must not get in the way of the next save, which has to replace it
        // and clear it away.
        s.SetString("save_data", "v3");
        Assert.True(s.Save());
        Assert.False(File.Exists(MainPath + ".tmp"));
        Assert.Equal("v3", Open().GetString("save_data"));
    }

    /// <summary>
    /// Each row fails at a different stage of reading: incomplete JSON, the wrong root type, a
    /// wrong value type, bytes that are not text, and an empty file.
    /// </summary>
    public static TheoryData<byte[]> UnreadableFiles => new()
    {
        Encoding.UTF8.GetBytes("{\"save_data\": \"v2\""),   // cut short
        Encoding.UTF8.GetBytes("[\"save_data\"]"),           // not an object
        Encoding.UTF8.GetBytes("{\"save_data\": 2}"),        // not a string value
        new byte[] { 0xFF, 0xFE, 0x00, 0x7B },               // not text
        Array.Empty<byte>(),
    };

    [Theory]
    [MemberData(nameof(UnreadableFiles))]
    public void Unreadable_file_is_kept_aside_and_the_backup_used(byte[] junk)
    {
        SaveValue("v1");
        SaveValue("v2");
        // Overwrites v2 in the main file, so v1 in the backup is the newest value that can still
        // be read.
        File.WriteAllBytes(MainPath, junk);

        var s = Open();
        Assert.Equal(StoreOrigin.Backup, s.Origin);
        Assert.Equal("v1", s.GetString("save_data"));
        var aside = Assert.Single(CorruptFiles(KeyValueStore.DefaultFileName));
        // Compares bytes and not text, so the set-aside copy must be exactly what was found, even
        // where it cannot be decoded.
        Assert.Equal(junk, File.ReadAllBytes(_dir[aside]));
        var line = Assert.Single(_lines);
        // The log line has to name the set-aside file, so that someone reading the log can find
        // it.
        Assert.Contains(aside, line);

        // The next save becomes the file again; the backup it was rescued from stays as it was.
        s.SetString("save_data", "v3");
        Assert.True(s.Save());
        Assert.Equal("v3", Open().GetString("save_data"));
        Assert.Equal("v1", new KeyValueStore(_dir.Path, _log, KeyValueStore.DefaultFileName + ".bak").GetString("save_data"));
    }

    [Fact]
    public void Both_unreadable_start_empty_and_both_are_kept()
    {
        File.WriteAllText(MainPath, "{oops");
        File.WriteAllText(MainPath + ".bak", "also oops");

        var s = Open();
        Assert.Equal(StoreOrigin.Empty, s.Origin);
        Assert.Equal(0, s.Count);
        Assert.Equal("{oops", File.ReadAllText(Path.Combine(_dir.Path, Assert.Single(CorruptFiles(KeyValueStore.DefaultFileName)))));
        Assert.Equal("also oops", File.ReadAllText(Path.Combine(_dir.Path, Assert.Single(CorruptFiles(KeyValueStore.DefaultFileName + ".bak")))));
        // One line covers the whole start-up, even though two files were set aside.
        Assert.Single(_lines);
        // The bad file was moved and not copied, so the next start does not meet it again.
        Assert.False(File.Exists(MainPath));
    }

    [Fact]
    public void A_disk_that_refuses_gives_false_and_keeps_the_values()
    {
        // A file sits where the folder should be, so nothing can be created beneath it. Opening
        // the store must still succeed; only Save reports the trouble, by returning false.
        var blocked = _dir["not-a-folder"];
        File.WriteAllText(blocked, "a file where the data folder should be");
        var s = new KeyValueStore(blocked, _log);
        s.SetInt("money", 5);

        Assert.False(s.Save());
        // A failed save must not cost the player the values held in memory.
        Assert.Equal(5, s.GetInt("money"));
        Assert.Contains(_lines, l => l.StartsWith("Error:", StringComparison.Ordinal));
    }

    private string BackupValue() => new KeyValueStore(_dir.Path, _log, KeyValueStore.DefaultFileName + ".bak").GetString("save_data");

    [Fact]
    public void The_backup_is_read_from_disk_without_touching_the_values_or_the_files()
    {
        var s = Open();
        // No save has happened yet, so there is no backup and the answer is null, not an empty
        // string.
        Assert.Null(s.GetBackupString("save_data"));
        SaveValue("v1");
        SaveValue("v2");
        // Opened again because both saves went through other stores, and the first one still holds
        // the empty state it started with.
        s = Open();
        // Snapshot of file contents in path order. A file added, removed or rewritten by the
        // backup read would make the later comparison fail.
        var before = Directory.GetFiles(_dir.Path).Order().Select(File.ReadAllText).ToArray();

        Assert.Equal("v1", s.GetBackupString("save_data"));
        Assert.Null(s.GetBackupString("no-such-key"));
        Assert.Equal("v2", s.GetString("save_data"));
        Assert.Equal(before, Directory.GetFiles(_dir.Path).Order().Select(File.ReadAllText).ToArray());

        // An unreadable backup reads as none; it is left where it is for the store's own start-up to deal with.
        File.WriteAllText(MainPath + ".bak", "{cut");
        Assert.Null(s.GetBackupString("save_data"));
        // Opening a store moves an unreadable file aside, but this read must leave it in place and
        // log nothing.
        Assert.Equal("{cut", File.ReadAllText(MainPath + ".bak"));
        Assert.Empty(_lines);
    }

    [Fact]
    public void A_refused_file_never_becomes_the_backup_until_a_save_replaces_it()
    {
        SaveValue("good");
        SaveValue("damaged");
        var s = Open();
        // The file holding "damaged" parses without trouble, so the store cannot tell that its
        // content is bad. This call makes the next successful save replace it without rotating it
        // into the backup, where it would push out "good".
        s.KeepBackup();

        // The first save fails (the temp file's name is taken by a folder): the refusal outlives it.
        Directory.CreateDirectory(MainPath + ".tmp");
        s.SetString("save_data", "rebuilt");
        Assert.False(s.Save());
        Directory.Delete(MainPath + ".tmp");
        // The same store saves again with the refusal still in force. Had the failed attempt used
        // it up, "damaged" would now be the backup.
        Assert.True(s.Save());
        Assert.Equal("good", BackupValue());
        Assert.Equal("rebuilt", Open().GetString("save_data"));

        // The rebuilt file is one the store wrote, so the next save rotates it as usual.
        s.SetString("save_data", "next");
        Assert.True(s.Save());
        Assert.Equal("rebuilt", BackupValue());
    }

    [Fact]
    public void The_last_save_says_whether_it_reached_the_disk()
    {
        var s = Open();
        // False before the first save: no attempt is not a failure.
        Assert.False(s.LastSaveFailed);
        // A folder where the store file should be: the rename fails even for a user whom permissions do not stop.
        Directory.CreateDirectory(MainPath);
        s.SetInt("money", 5);
        Assert.False(s.Save());
        Assert.True(s.LastSaveFailed);
        // A save that fails at the rename must also remove the temp file it had written, or the
        // next start would report an unfinished save.
        Assert.False(File.Exists(MainPath + ".tmp"));

        Directory.Delete(MainPath);
        // Nothing is set again before this retry; the value is still in memory, and success clears
        // the flag.
        Assert.True(s.Save());
        Assert.False(s.LastSaveFailed);
        Assert.Equal(5, Open().GetInt("money"));
    }
}
