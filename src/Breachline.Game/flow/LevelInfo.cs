using System.Text.Json.Serialization;

namespace Breachline.Game.flow;

/// <summary>One entry of the generated level list: which chapter, which level in it.</summary>
public sealed class LevelInfo
{
    [JsonPropertyOrder(0)] public int chapterIndex;
    [JsonPropertyOrder(1)] public int levelIndex;

    public LevelInfo() { }

    public LevelInfo(int chapterIndex, int levelIndex)
    {
        this.chapterIndex = chapterIndex;
        this.levelIndex = levelIndex;
    }

    public override string ToString() => $"({chapterIndex}, {levelIndex})";
}
