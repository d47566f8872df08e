using System.Text.Json.Serialization;

namespace Breachline.Game.flow;

/// <summary>The stored record. The key order is part of the format: keep the orders below.</summary>
public sealed class SaveData
{
    [JsonPropertyOrder(0)] public int money;
    [JsonPropertyOrder(1)] public int completedLevelCount;
    [JsonPropertyOrder(2)] public int currentLevelIndex;
    [JsonPropertyOrder(3)] public List<LevelInfo> levelInfos = new();
    [JsonPropertyOrder(4)] public UpgradeData upgradeData = new();
    [JsonPropertyOrder(5)] public bool isMusicOn;
    [JsonPropertyOrder(6)] public bool isSoundOn;
    [JsonPropertyOrder(7)] public bool isVibrationOn;
    [JsonPropertyOrder(8)] public float sensitivityValue;
}

[JsonSourceGenerationOptions(IncludeFields = true, WriteIndented = false, NumberHandling = JsonNumberHandling.Strict)]
[JsonSerializable(typeof(SaveData))]
internal sealed partial class SaveDataJson : JsonSerializerContext;
