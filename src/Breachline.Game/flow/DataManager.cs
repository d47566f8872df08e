using System.Globalization;
using Breachline.Game.ui;
using Breachline.Platform.Content;
using Breachline.Platform.Hosting;
using Breachline.Platform.Storage;

namespace Breachline.Game.flow;

/// <summary>
/// All progress and settings of the player as one record under "save_data" in the key-value store:
/// loaded once at start-up into the shared variables, written back at the save points.
/// </summary>
public sealed class DataManager : Asset
{
    public const string SaveKey = "save_data";

    /// <summary>The desktop game always loads the stored record; the field is kept for the data's sake.</summary>
    public bool loadFromStore = true;
    public SharedVariable<bool>? isMusicOn;
    public SharedVariable<bool>? isSoundOn;
    public SharedVariable<bool>? isVibrationOn;
    public SharedVariable<float>? sensitivityValue;
    public SharedVariable<int>? currentLevelIndex;
    public SharedVariable<int>? money;
    public SharedVariable<int>? completedLevelCount;
    public List<LevelInfo> levelInfos = new();
    public UpgradeData upgradeData = new();
    /// <summary>What a stored record is checked against before any value is used.</summary>
    public ChapterConfig? chapterConfig;
    /// <summary>The three upgrade tables; an absent one bounds its level only from below.</summary>
    public UpgradeList? armorUpgrades;
    public UpgradeList? damageUpgrades;
    public UpgradeList? reloadUpgrades;

    private KeyValueStore? _store;
    private Log? _log;

    /// <summary>Where the record was kept aside when it could not be read; null otherwise.</summary>
    public string? CorruptRecordKey { get; private set; }

    /// <summary>
    /// Reads the record from the engine's store into the shared variables. A record that does not
    /// read as a whole is kept aside under a new key and rebuilt: from the backup's record when that
    /// one reads, with every field of the damaged record that still reads on top, so one bad value
    /// costs no progress that either file holds. Values out of range are repaired first, so no shared
    /// variable ever holds a value the content cannot play.
    /// </summary>
    public void Init()
    {
        // The serializer builds its picture of the record on first use: here, rather than at the first
        // save point, which falls in the frame a level is won.
        _ = SaveData.Fresh().ToJson();
        var engine = Engine.Current;
        _log = engine.Log;
        _store = engine.GetService<KeyValueStore>();
        loadFromStore = true;
        if (_store == null)
        {
            _log.Warning("No key-value store is set up; progress starts fresh and will not be saved.");
            SetInitialData();
            return;
        }
        if (!_store.HasKey(SaveKey))
        {
            SetInitialData();
            return;
        }
        var raw = _store.GetString(SaveKey);
        var data = SaveData.TryParse(raw, out var problem);
        if (data?.NullPart() is { } hole)
        {
            problem = hole + " is null";
            data = null;
        }
        string? recovery = null;
        data ??= Recover(raw, problem, out recovery);
        var fixes = SaveDataRepair.Repair(data, chapterConfig?.LevelCounts() ?? new List<int>(),
            TierCount(armorUpgrades), TierCount(damageUpgrades), TierCount(reloadUpgrades));
        if (fixes.Count > 0) _log.Warning("The stored progress was repaired: " + string.Join("; ", fixes));
        Apply(data);
        if (recovery != null) SaveRecovered(raw, recovery);
    }

    public void SetInitialData()
    {
        Require(currentLevelIndex, nameof(currentLevelIndex)).Value = 0;
        Require(money, nameof(money)).Value = 0;
        Require(completedLevelCount, nameof(completedLevelCount)).Value = 0;
        levelInfos = new List<LevelInfo>();
        CreateLevel(0, 0);
        upgradeData = new UpgradeData();
        Require(isMusicOn, nameof(isMusicOn)).Value = true;
        Require(isSoundOn, nameof(isSoundOn)).Value = true;
        Require(isVibrationOn, nameof(isVibrationOn)).Value = true;
        Require(sensitivityValue, nameof(sensitivityValue)).Value = SaveData.FreshSensitivity;
    }

    public void CreateLevel(int chapterIndex, int levelIndex) => levelInfos.Add(new LevelInfo(chapterIndex, levelIndex));

    /// <summary>The record as the shared variables and this manager hold it now.</summary>
    public SaveData Capture() => new()
    {
        money = Require(money, nameof(money)).Value,
        completedLevelCount = Require(completedLevelCount, nameof(completedLevelCount)).Value,
        currentLevelIndex = Require(currentLevelIndex, nameof(currentLevelIndex)).Value,
        levelInfos = levelInfos,
        upgradeData = upgradeData,
        isMusicOn = Require(isMusicOn, nameof(isMusicOn)).Value,
        isSoundOn = Require(isSoundOn, nameof(isSoundOn)).Value,
        isVibrationOn = Require(isVibrationOn, nameof(isVibrationOn)).Value,
        sensitivityValue = Require(sensitivityValue, nameof(sensitivityValue)).Value,
    };

    /// <summary>Saves that could not reach the disk during this run; the record stays in memory and the next save point writes it.</summary>
    public int FailedSaveCount { get; private set; }

    /// <summary>Writes the record and asks the store to reach the disk at once.</summary>
    public void SaveToStore()
    {
        var store = _store ?? (Engine.HasCurrent ? Engine.Current.GetService<KeyValueStore>() : null);
        if (store == null) return;
        store.SetString(SaveKey, Capture().ToJson());
        if (!store.Save()) FailedSaveCount++;
    }

    private void Apply(SaveData d)
    {
        Require(currentLevelIndex, nameof(currentLevelIndex)).Value = d.currentLevelIndex;
        Require(money, nameof(money)).Value = d.money;
        Require(completedLevelCount, nameof(completedLevelCount)).Value = d.completedLevelCount;
        levelInfos = d.levelInfos;
        upgradeData = d.upgradeData;
        Require(isMusicOn, nameof(isMusicOn)).Value = d.isMusicOn;
        Require(isSoundOn, nameof(isSoundOn)).Value = d.isSoundOn;
        Require(isVibrationOn, nameof(isVibrationOn)).Value = d.isVibrationOn;
        Require(sensitivityValue, nameof(sensitivityValue)).Value = d.sensitivityValue;
    }

    // The backup is read before anything is written: the save below is the first that could
    // replace it. Until then it is the previous save, at most one save point behind the damaged record.
    private SaveData Recover(string raw, string? problem, out string report)
    {
        var backup = SaveData.TryParse(_store!.GetBackupString(SaveKey), out _);
        var fromBackup = backup != null && backup.NullPart() == null;
        var start = fromBackup ? backup! : SaveData.Fresh();
        var unread = SaveDataSalvage.Overlay(raw, start);
        var source = fromBackup ? "the backup" : "a fresh game";
        report = unread.Count == 0
            ? $"The stored progress could not be read ({problem}); every field in it still read"
            : $"The stored progress could not be read ({problem}); {string.Join(", ", unread)} came from {source} instead";
        return start;
    }

    // The damaged text moves to a key of its own and reaches the disk with the rebuilt record at
    // once. The store file still holds the damaged record, so this save must not copy it over the
    // backup: the backup stays the last good record until a good one replaces it.
    private void SaveRecovered(string raw, string report)
    {
        var key = SaveKey + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        CorruptRecordKey = key;
        _log!.Once("save-data-corrupt", LogLevel.Warning, $"{report}; the damaged record is kept under \"{key}\".");
        _store!.SetString(key, raw);
        _store.KeepBackup();
        SaveToStore();
    }

    private static int TierCount(UpgradeList? table) => table?.Count ?? 0;

    private T Require<T>(T? variable, string field) where T : class =>
        variable ?? throw new InvalidOperationException($"DataManager '{Id}': the field {field} is not configured; give it a shared variable asset.");
}
