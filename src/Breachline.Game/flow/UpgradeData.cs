using System.Text.Json.Serialization;

namespace Breachline.Game.flow;

/// <summary>Upgrade levels, counting from 1; the table entry in effect is level − 1.</summary>
public sealed class UpgradeData
{
    [JsonPropertyOrder(0)] public int armorUpgradeLevel = 1;
    [JsonPropertyOrder(1)] public int damageUpgradeLevel = 1;
    [JsonPropertyOrder(2)] public int reloadUpgradeLevel = 1;
}
