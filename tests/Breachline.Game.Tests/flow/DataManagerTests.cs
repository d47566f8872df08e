/*
 * Puts a save text into a store in a temporary folder, loads it through the data manager, and
 * checks both the shared variables and the text that ends up on disk. Seed writes the text, Load
 * then builds an engine, a store and a manager on the same folder and runs Init, and most tests go
 * on to call SaveToStore. Disk contents are read back through a newly built store, so an answer
 * held in the first store's memory cannot pass for a written file. Damaged records are generated
 * from one good record and run twice, with and without an earlier save to fall back on.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Breachline.Game.flow;
using Breachline.Game.ui;
using Breachline.Platform.Hosting;
using Breachline.Platform.Storage;

namespace Breachline.Game.Tests.flow;

/// <summary>The save record through the data manager and the real store on disk.</summary>
public sealed class DataManagerTests : IDisposable
{
    /// <summary>
    /// Compared as whole text, so key order and number format count as well as values. The one
    /// entry in levelInfos is the level that index 0 points at.
    /// </summary>
    private const string FreshJson = "{\"money\":0,\"completedLevelCount\":0,\"currentLevelIndex\":0,\"levelInfos\":[{\"chapterIndex\":0,\"levelIndex\":0}],\"upgradeData\":{\"armorUpgradeLevel\":1,\"damageUpgradeLevel\":1,\"reloadUpgradeLevel\":1},\"isMusicOn\":true,\"isSoundOn\":true,\"isVibrationOn\":true,\"sensitivityValue\":0.5}";

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case gets its own
    /// folder and no saved record leaks into the next.
    /// </summary>
    private readonly TempFolder _dir = new("bl-save-");
    private readonly Log _log = new() { WriteToStderr = false };

    public void Dispose() => _dir.Dispose();

    // Three chapters of 2, 3 and 2 levels; upgrade tables of 5 tiers.
    private static DataManager NewManager()
    {
        var config = new ChapterConfig();
        foreach (var n in new[] { 2, 3, 2 })
        {
            var chapter = new ChapterItem();
            for (var i = 0; i < n; i++) chapter.levels.Add(new LevelConfig());
            config.chapters.Add(chapter);
        }
        // One list serves all three upgrades, which gives them the same top level: 5 tiers, so a
        // stored level of 40 comes back as 5.
        var tiers = new UpgradeList();
        for (var i = 0; i < 5; i++) tiers.tiers.Add(new UpgradeTier());
        // None of the initial values match a fresh record: 7 against 0, false against true, 1
        // against 0.5. A variable still holding its initial value after Init therefore fails the
        // fresh-game checks.
        return new DataManager
        {
            isMusicOn = new() { initialValue = false },
            isSoundOn = new() { initialValue = false },
            isVibrationOn = new() { initialValue = false },
            sensitivityValue = new() { initialValue = 1f },
            currentLevelIndex = new() { initialValue = 7 },
            money = new() { initialValue = 7 },
            completedLevelCount = new() { initialValue = 7 },
            chapterConfig = config,
            armorUpgrades = tiers,
            damageUpgrades = tiers,
            reloadUpgrades = tiers,
        };
    }

    /// <summary>Starts a game on the store in the data folder, as the game manager does on creation.</summary>
    private (DataManager manager, KeyValueStore store) Load(string? stored)
    {
        // The record has to be on disk before the manager's own store is built below. With null
        // nothing is written, and the folder stays as the test left it.
        if (stored != null) Seed(stored);
        var engine = new Engine(1, _log);
        var store = new KeyValueStore(_dir.Path, _log);
        // The manager is handed no store, so the store must be registered as a service, and the
        // engine made current, before Init runs.
        engine.AddService(store);
        var manager = NewManager();
        using (engine.MakeCurrent()) manager.Init();
        return (manager, store);
    }

    private static string StoredRecord(string dir, Log log) => new KeyValueStore(dir, log).GetString(DataManager.SaveKey);

    [Fact]
    public void A_fresh_game_writes_nothing_until_the_first_save_then_the_fresh_record()
    {
        var (manager, store) = Load(null);
        Assert.Equal((0, 0, 0), (manager.money!.Value, manager.currentLevelIndex!.Value, manager.completedLevelCount!.Value));
        Assert.True(manager.isMusicOn!.Value && manager.isSoundOn!.Value && manager.isVibrationOn!.Value);
        Assert.Equal(0.5f, manager.sensitivityValue!.Value);
        // Loading alone must leave no trace: neither a key in the store's memory nor a file in the
        // folder.
        Assert.False(store.HasKey(DataManager.SaveKey));
        Assert.False(File.Exists(store.FilePath));

        manager.SaveToStore();
        Assert.Equal(FreshJson, StoredRecord(_dir.Path, _log));
    }

    [Fact]
    public void A_valid_record_loads_unchanged_and_saves_back_byte_identical()
    {
        // Valid against the config of NewManager: index 4 is the last of five entries, level 2 is
        // the last in the three-level chapter 1, and the upgrades lie within 1 to 5. Nothing needs
        // repair, so the text must survive the round trip, including 0.73, which has to be written
        // back in that short form after being held as a float.
        const string stored = "{\"money\":120,\"completedLevelCount\":4,\"currentLevelIndex\":4,\"levelInfos\":[{\"chapterIndex\":0,\"levelIndex\":0},{\"chapterIndex\":0,\"levelIndex\":1},{\"chapterIndex\":1,\"levelIndex\":0},{\"chapterIndex\":1,\"levelIndex\":1},{\"chapterIndex\":1,\"levelIndex\":2}],\"upgradeData\":{\"armorUpgradeLevel\":2,\"damageUpgradeLevel\":3,\"reloadUpgradeLevel\":1},\"isMusicOn\":false,\"isSoundOn\":true,\"isVibrationOn\":false,\"sensitivityValue\":0.73}";
        var (manager, _) = Load(stored);
        Assert.Equal(120, manager.money!.Value);
        Assert.Equal(4, manager.currentLevelIndex!.Value);
        Assert.False(manager.isMusicOn!.Value);
        Assert.Equal(0.73f, manager.sensitivityValue!.Value);
        Assert.Equal(3, manager.upgradeData.damageUpgradeLevel);

        manager.SaveToStore();
        Assert.Equal(stored, StoredRecord(_dir.Path, _log));
    }

    [Fact]
    public void A_record_out_of_range_is_repaired_before_any_variable_sees_it()
    {
        // Each bad value moves to the nearest valid one. Money -40 becomes 0; chapter 5 becomes 2,
        // the last of three; level 8 in chapter 1 becomes 2, the last of its three; upgrades 0 and
        // 40 become 1 and 5. Index 9 becomes 1 because the list holds two entries. The upgrade
        // level of 2 is in range and stays.
        var (manager, _) = Load("{\"money\":-40,\"completedLevelCount\":3,\"currentLevelIndex\":9,\"levelInfos\":[{\"chapterIndex\":5,\"levelIndex\":0},{\"chapterIndex\":1,\"levelIndex\":8}],\"upgradeData\":{\"armorUpgradeLevel\":0,\"damageUpgradeLevel\":2,\"reloadUpgradeLevel\":40}}");
        Assert.Equal(0, manager.money!.Value);
        Assert.Equal(1, manager.currentLevelIndex!.Value);
        Assert.Equal((2, 0), (manager.levelInfos[0].chapterIndex, manager.levelInfos[0].levelIndex));
        Assert.Equal((1, 2), (manager.levelInfos[1].chapterIndex, manager.levelInfos[1].levelIndex));
        Assert.Equal((1, 2, 5), (manager.upgradeData.armorUpgradeLevel, manager.upgradeData.damageUpgradeLevel, manager.upgradeData.reloadUpgradeLevel));
        // Keys the record lacks read as a fresh game's.
        Assert.True(manager.isMusicOn!.Value);
        Assert.Equal(0.5f, manager.sensitivityValue!.Value);
    }

    [Theory]
    [InlineData("not json at all")]
    [InlineData("{\"money\":\"lots\"}")]
    [InlineData("[1,2,3]")]
    public void An_unreadable_record_is_kept_aside_on_disk_and_the_game_starts_fresh(string stored)
    {
        // The seed was the first save in this folder, so no backup exists and each field falls
        // back to its fresh value.
        var (manager, _) = Load(stored);
        Assert.Equal(0, manager.money!.Value);
        Assert.Single(manager.levelInfos);
        var key = manager.CorruptRecordKey;
        Assert.NotNull(key);

        // An ordinary save must write the fresh record without disturbing the text kept under the
        // other key.
        manager.SaveToStore();
        var reread = new KeyValueStore(_dir.Path, _log);
        Assert.Equal(stored, reread.GetString(key));
        Assert.Equal(FreshJson, reread.GetString(DataManager.SaveKey));
    }

    // The save before the damage, then the one after it: a level further, more money, two upgrades bought.
    private const string Backup = "{\"money\":120,\"completedLevelCount\":4,\"currentLevelIndex\":4,\"levelInfos\":[{\"chapterIndex\":0,\"levelIndex\":0},{\"chapterIndex\":0,\"levelIndex\":1},{\"chapterIndex\":1,\"levelIndex\":0},{\"chapterIndex\":1,\"levelIndex\":1},{\"chapterIndex\":1,\"levelIndex\":2}],\"upgradeData\":{\"armorUpgradeLevel\":2,\"damageUpgradeLevel\":3,\"reloadUpgradeLevel\":1},\"isMusicOn\":false,\"isSoundOn\":true,\"isVibrationOn\":false,\"sensitivityValue\":0.73}";
    /// <summary>
    /// Differs from Backup in money, count, index, list length, armor, reload, sound and
    /// sensitivity, so the value read shows which record it came from. Damage level, music and
    /// vibration are equal in both.
    /// </summary>
    private const string Latest = "{\"money\":150,\"completedLevelCount\":5,\"currentLevelIndex\":5,\"levelInfos\":[{\"chapterIndex\":0,\"levelIndex\":0},{\"chapterIndex\":0,\"levelIndex\":1},{\"chapterIndex\":1,\"levelIndex\":0},{\"chapterIndex\":1,\"levelIndex\":1},{\"chapterIndex\":1,\"levelIndex\":2},{\"chapterIndex\":2,\"levelIndex\":0}],\"upgradeData\":{\"armorUpgradeLevel\":3,\"damageUpgradeLevel\":3,\"reloadUpgradeLevel\":2},\"isMusicOn\":false,\"isSoundOn\":false,\"isVibrationOn\":false,\"sensitivityValue\":0.6}";

    /// <summary>The latest record with the value at <paramref name="path"/> replaced by <paramref name="badValue"/> (JSON text); no path: the text itself.</summary>
    private static string Damage(string? path, string badValue)
    {
        if (path == null) return badValue;
        var root = JsonNode.Parse(Latest)!.AsObject();
        var parts = path.Split('.');
        var parent = root;
        // Stops at the object that holds the last name. For "upgradeData.armorUpgradeLevel" it
        // steps once, into upgradeData; for "money" it does not run and the parent is the root.
        for (var i = 0; i < parts.Length - 1; i++) parent = parent[parts[i]]!.AsObject();
        // Parsing the text "null" gives a C# null, which is stored as a JSON null, so the key
        // stays present with no value.
        parent[parts[^1]] = JsonNode.Parse(badValue);
        return root.ToJsonString();
    }

    /// <summary>
    /// Invariant culture keeps the sensitivity as "0.6" on machines whose culture writes a decimal
    /// comma.
    /// </summary>
    private static string Progress(DataManager m) => string.Format(CultureInfo.InvariantCulture,
        "money {0} done {1} at {2} levels {3} upgrades {4}/{5}/{6} music {7} sound {8} sens {9}",
        m.money!.Value, m.completedLevelCount!.Value, m.currentLevelIndex!.Value, m.levelInfos.Count,
        m.upgradeData.armorUpgradeLevel, m.upgradeData.damageUpgradeLevel, m.upgradeData.reloadUpgradeLevel,
        m.isMusicOn!.Value ? "on" : "off", m.isSoundOn!.Value ? "on" : "off", m.sensitivityValue!.Value);

    private const string LatestProgress = "money 150 done 5 at 5 levels 6 upgrades 3/3/2 music off sound off sens 0.6";

    // What the damage costs: with the backup, the broken value comes from the save before; without
    // it, from a fresh game. Every other field of the latest record survives either way.
    public static TheoryData<string, string?, string, bool, string> DamagedRecords()
    {
        // Fallback goes by field, and inside upgradeData by level: a bad armor level gives 2/3/2
        // with the backup, while a bad upgradeData as a whole gives 2/3/1. The level list is taken
        // whole, so one bad entry replaces all of it. The completed count stays 5 even when the
        // list shrinks to 1. A text cut short does not parse at all, so nothing of it survives and
        // the whole backup, or a fresh game, is used.
        var rows = new (string what, string? path, string bad, string withBackup, string without)[]
        {
            ("money as text", "money", "\"abc\"", "money 120 done 5 at 5 levels 6 upgrades 3/3/2 music off sound off sens 0.6", "money 0 done 5 at 5 levels 6 upgrades 3/3/2 music off sound off sens 0.6"),
            ("money past int", "money", "1e30", "money 120 done 5 at 5 levels 6 upgrades 3/3/2 music off sound off sens 0.6", "money 0 done 5 at 5 levels 6 upgrades 3/3/2 music off sound off sens 0.6"),
            ("count as a fraction", "completedLevelCount", "5.5", "money 150 done 4 at 5 levels 6 upgrades 3/3/2 music off sound off sens 0.6", "money 150 done 0 at 5 levels 6 upgrades 3/3/2 music off sound off sens 0.6"),
            // The list the backup holds is all there is: the position falls back to its last entry.
            ("level list as text", "levelInfos", "\"six\"", "money 150 done 5 at 4 levels 5 upgrades 3/3/2 music off sound off sens 0.6", "money 150 done 5 at 0 levels 1 upgrades 3/3/2 music off sound off sens 0.6"),
            ("level entry of the wrong type", "levelInfos", "[{\"chapterIndex\":\"one\",\"levelIndex\":0}]", "money 150 done 5 at 4 levels 5 upgrades 3/3/2 music off sound off sens 0.6", "money 150 done 5 at 0 levels 1 upgrades 3/3/2 music off sound off sens 0.6"),
            ("upgrades as a number", "upgradeData", "7", "money 150 done 5 at 5 levels 6 upgrades 2/3/1 music off sound off sens 0.6", "money 150 done 5 at 5 levels 6 upgrades 1/1/1 music off sound off sens 0.6"),
            ("upgrades null", "upgradeData", "null", "money 150 done 5 at 5 levels 6 upgrades 2/3/1 music off sound off sens 0.6", "money 150 done 5 at 5 levels 6 upgrades 1/1/1 music off sound off sens 0.6"),
            ("one upgrade level as text", "upgradeData.armorUpgradeLevel", "\"max\"", "money 150 done 5 at 5 levels 6 upgrades 2/3/2 music off sound off sens 0.6", "money 150 done 5 at 5 levels 6 upgrades 1/3/2 music off sound off sens 0.6"),
            ("setting as text", "isMusicOn", "\"no\"", LatestProgress, "money 150 done 5 at 5 levels 6 upgrades 3/3/2 music on sound off sens 0.6"),
            ("sensitivity as text", "sensitivityValue", "\"fast\"", "money 150 done 5 at 5 levels 6 upgrades 3/3/2 music off sound off sens 0.73", "money 150 done 5 at 5 levels 6 upgrades 3/3/2 music off sound off sens 0.5"),
            ("cut short", null, Latest[..100], "money 120 done 4 at 4 levels 5 upgrades 2/3/1 music off sound on sens 0.73", "money 0 done 0 at 0 levels 1 upgrades 1/1/1 music on sound on sens 0.5"),
        };
        var data = new TheoryData<string, string?, string, bool, string>();
        foreach (var r in rows)
        {
            // Each row becomes two cases. The values must keep the order of the test method's
            // parameters, since xUnit passes them by position.
            data.Add(r.what, r.path, r.bad, true, r.withBackup);
            data.Add(r.what, r.path, r.bad, false, r.without);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(DamagedRecords))]
    public void A_damaged_record_keeps_every_field_that_reads_and_takes_the_rest_from_the_backup(string what, string? path, string bad, bool withBackup, string expected)
    {
        var damaged = Damage(path, bad);
        // Must come before Load, which seeds the damaged text: that second save is what turns this
        // record into the backup.
        if (withBackup) Seed(Backup);
        var (manager, store) = Load(damaged);
        // The message names the row and the progress actually read, which a bare comparison would
        // not tie to its kind of damage.
        Assert.True(expected == Progress(manager), $"{what}: {Progress(manager)}");

        // The damaged text is kept as it was, beside the rebuilt record, on disk at once.
        var key = manager.CorruptRecordKey;
        Assert.NotNull(key);
        // The test has not called SaveToStore yet, so whatever this store finds was written during
        // Init.
        var onDisk = new KeyValueStore(_dir.Path, _log);
        Assert.Equal(damaged, onDisk.GetString(key));
        var rebuilt = onDisk.GetString(DataManager.SaveKey);
        Assert.Equal(manager.Capture().ToJson(), rebuilt);

        // The save that rebuilt the record left the backup alone; the next save point makes the
        // rebuilt record the backup, never the damaged one.
        Assert.Equal(withBackup ? Backup : null, store.GetBackupString(DataManager.SaveKey));
        // Nothing changed since the load, so this save writes the same values again; what matters
        // is that the record it replaces moves to the backup.
        manager.SaveToStore();
        Assert.Equal(rebuilt, store.GetBackupString(DataManager.SaveKey));
        Assert.False(store.LastSaveFailed);
    }

    /// <summary>Saves <paramref name="stored"/> as the record, the way a run's save point does.</summary>
    private void Seed(string stored)
    {
        var seed = new KeyValueStore(_dir.Path, _log);
        // Goes straight to the store, past the data manager, so text that is no valid record can
        // be planted too.
        seed.SetString(DataManager.SaveKey, stored);
        // Stops the test here if the record did not reach the disk; otherwise a later load would
        // quietly test a fresh game.
        Assert.True(seed.Save());
    }
}
