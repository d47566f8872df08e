using Breachline.Game.flow;
using Breachline.Game.ui;
using Breachline.Platform.Hosting;
using Breachline.Platform.Storage;

namespace Breachline.Game.Tests.flow;

/// <summary>The save record through the data manager and the real store on disk.</summary>
public sealed class DataManagerTests : IDisposable
{
    private const string FreshJson = "{\"money\":0,\"completedLevelCount\":0,\"currentLevelIndex\":0,\"levelInfos\":[{\"chapterIndex\":0,\"levelIndex\":0}],\"upgradeData\":{\"armorUpgradeLevel\":1,\"damageUpgradeLevel\":1,\"reloadUpgradeLevel\":1},\"isMusicOn\":true,\"isSoundOn\":true,\"isVibrationOn\":true,\"sensitivityValue\":0.5}";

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
        var tiers = new UpgradeList();
        for (var i = 0; i < 5; i++) tiers.tiers.Add(new UpgradeTier());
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
        if (stored != null)
        {
            var seed = new KeyValueStore(_dir.Path, _log);
            seed.SetString(DataManager.SaveKey, stored);
            Assert.True(seed.Save());
        }
        var engine = new Engine(1, _log);
        var store = new KeyValueStore(_dir.Path, _log);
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
        Assert.False(store.HasKey(DataManager.SaveKey));
        Assert.False(File.Exists(store.FilePath));

        manager.SaveToStore();
        Assert.Equal(FreshJson, StoredRecord(_dir.Path, _log));
    }

    [Fact]
    public void A_valid_record_loads_unchanged_and_saves_back_byte_identical()
    {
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
        var (manager, _) = Load(stored);
        Assert.Equal(0, manager.money!.Value);
        Assert.Single(manager.levelInfos);
        var key = manager.CorruptRecordKey;
        Assert.NotNull(key);

        manager.SaveToStore();
        var reread = new KeyValueStore(_dir.Path, _log);
        Assert.Equal(stored, reread.GetString(key));
        Assert.Equal(FreshJson, reread.GetString(DataManager.SaveKey));
    }
}
