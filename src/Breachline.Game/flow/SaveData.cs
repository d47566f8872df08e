using System.Text.Json.Serialization;

namespace Breachline.Game.flow;

/// <summary>
/// The stored record. The key order is part of the format: keep the orders below. Field initialisers
/// are a fresh game's values, so a stored record that lacks a key reads that key as a fresh game would.
/// </summary>
public sealed class SaveData
{
    [JsonPropertyOrder(0)] public int money;
    [JsonPropertyOrder(1)] public int completedLevelCount;
    [JsonPropertyOrder(2)] public int currentLevelIndex;
    [JsonPropertyOrder(3)] public List<LevelInfo> levelInfos = new();
    [JsonPropertyOrder(4)] public UpgradeData upgradeData = new();
    [JsonPropertyOrder(5)] public bool isMusicOn = true;
    [JsonPropertyOrder(6)] public bool isSoundOn = true;
    [JsonPropertyOrder(7)] public bool isVibrationOn = true;
    [JsonPropertyOrder(8)] public float sensitivityValue = 0.5f;

    public const float FreshSensitivity = 0.5f;

    /// <summary>The record of a fresh game: the first level of the first chapter, nothing earned.</summary>
    public static SaveData Fresh()
    {
        var d = new SaveData();
        d.levelInfos.Add(new LevelInfo(0, 0));
        return d;
    }

    public string ToJson() => System.Text.Json.JsonSerializer.Serialize(this, SaveDataJson.Default.SaveData);

    /// <summary>The first part that is null where the format has an object ("upgradeData", "levelInfos[2]"), or null when none is.</summary>
    public string? NullPart()
    {
        if (upgradeData == null) return nameof(upgradeData);
        if (levelInfos == null) return nameof(levelInfos);
        for (var i = 0; i < levelInfos.Count; i++)
            if (levelInfos[i] == null) return $"{nameof(levelInfos)}[{i}]";
        return null;
    }

    /// <summary>Parses a stored record; null when the text is not a record of this format.</summary>
    public static SaveData? TryParse(string? json, out string? problem)
    {
        problem = null;
        if (string.IsNullOrWhiteSpace(json))
        {
            problem = "the stored record is empty";
            return null;
        }
        try
        {
            var d = System.Text.Json.JsonSerializer.Deserialize(json, SaveDataJson.Default.SaveData);
            if (d == null) problem = "the stored record is null";
            return d;
        }
        catch (System.Text.Json.JsonException e)
        {
            problem = e.Message;
            return null;
        }
    }
}

[JsonSourceGenerationOptions(IncludeFields = true, WriteIndented = false, NumberHandling = JsonNumberHandling.Strict)]
[JsonSerializable(typeof(SaveData))]
internal sealed partial class SaveDataJson : JsonSerializerContext;
