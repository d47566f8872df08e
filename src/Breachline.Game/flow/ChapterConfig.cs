using Breachline.Platform.Content;

namespace Breachline.Game.flow;

/// <summary>The chapters of the game, in order.</summary>
public sealed class ChapterConfig : Asset
{
    public List<ChapterItem> chapters = new();

    public int TotalLevelCount
    {
        get
        {
            var n = 0;
            foreach (var c in chapters) n += c?.levels.Count ?? 0;
            return n;
        }
    }

    /// <summary>The level, or null when the configuration has no such chapter or level.</summary>
    public LevelConfig? GetLevelConfig(int chapterIndex, int levelIndex)
    {
        if (chapterIndex < 0 || chapterIndex >= chapters.Count) return null;
        var levels = chapters[chapterIndex]?.levels;
        return levels != null && levelIndex >= 0 && levelIndex < levels.Count ? levels[levelIndex] : null;
    }

    public ChapterItem? GetChapter(int chapterIndex) =>
        chapterIndex >= 0 && chapterIndex < chapters.Count ? chapters[chapterIndex] : null;

    /// <summary>Levels per chapter, as the save repair and the level-list growth read them.</summary>
    public List<int> LevelCounts()
    {
        var counts = new List<int>(chapters.Count);
        foreach (var c in chapters) counts.Add(c?.levels.Count ?? 0);
        return counts;
    }
}
