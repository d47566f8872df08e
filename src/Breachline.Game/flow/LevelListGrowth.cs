namespace Breachline.Game.flow;

/// <summary>
/// Which level follows a completed one when the generated list has to grow: the next level of the
/// chapter; after a chapter's last level the next chapter; after the last chapter a random other one.
/// </summary>
public static class LevelListGrowth
{
    /// <param name="completed">The level just completed (already repaired into the configuration's range).</param>
    /// <param name="levelCounts">Levels per chapter of the chapter configuration.</param>
    /// <param name="completedPosition">Position of the completed level in the list.</param>
    /// <param name="rules">The game-rules random stream.</param>
    public static LevelInfo Next(LevelInfo completed, IReadOnlyList<int> levelCounts, int completedPosition, Random rules)
    {
        var chapters = levelCounts.Count;
        if (chapters == 0) return new LevelInfo(0, 0);
        var chapter = Math.Clamp(completed.chapterIndex, 0, chapters - 1);
        if (completed.levelIndex + 1 < levelCounts[chapter]) return new LevelInfo(chapter, completed.levelIndex + 1);

        var total = 0;
        foreach (var n in levelCounts) total += n;
        int next;
        if (completedPosition < total - 1 && chapter + 1 < chapters) next = chapter + 1;
        else if (chapters == 1) next = 0;
        else
        {
            // Uniform over the other chapters: same distribution as drawing until it differs, without the loop.
            next = rules.Next(chapters - 1);
            if (next >= chapter) next++;
        }
        // Never point at a chapter the configuration cannot play (an empty chapter in new content).
        for (var i = 0; i < chapters && levelCounts[next] <= 0; i++) next = (next + 1) % chapters;
        return new LevelInfo(next, 0);
    }
}
