/*
 * Checks how the endless list of levels grows: first through each chapter in order, then on to
 * randomly chosen chapters. Grow builds a list by feeding the last entry back into
 * LevelListGrowth.Next, and the tests examine the sequence that results.
 */
using Breachline.Game.flow;

namespace Breachline.Game.Tests.flow;

public class LevelListGrowthTests
{
    /// <summary>
    /// The third argument to Next is the index of the last entry, not the new one. One random
    /// source serves the whole list, so a seed fixes the entire sequence.
    /// </summary>
    private static List<LevelInfo> Grow(int[] counts, int length, int seed)
    {
        var rules = new Random(seed);
        var list = new List<LevelInfo> { new(0, 0) };
        while (list.Count < length) list.Add(LevelListGrowth.Next(list[^1], counts, list.Count - 1, rules));
        return list;
    }

    [Fact]
    public void A_fresh_game_plays_every_chapter_in_order_then_random_other_chapters_from_their_start()
    {
        int[] counts = [2, 3, 2];
        // The three chapters hold 2 + 3 + 2 = 7 levels, so entries 0 to 6 are the ordered pass and
        // the random choice starts at index 7.
        var list = Grow(counts, 400, seed: 7);
        Assert.Equal("(0, 0) (0, 1) (1, 0) (1, 1) (1, 2) (2, 0) (2, 1)", string.Join(" ", list.Take(7)));
        var chaptersVisited = new List<int>();
        for (var i = 7; i < list.Count; i++)
        {
            var info = list[i];
            var prev = list[i - 1];
            if (info.levelIndex == 0)
            {
                Assert.Equal(counts[prev.chapterIndex] - 1, prev.levelIndex); // a new chapter only after the last level
                Assert.NotEqual(prev.chapterIndex, info.chapterIndex);       // never the same chapter twice in a row
                chaptersVisited.Add(info.chapterIndex);
            }
            else Assert.Equal((prev.chapterIndex, prev.levelIndex + 1), (info.chapterIndex, info.levelIndex));
        }
        Assert.Equal(3, chaptersVisited.Distinct().Count());
        Assert.Equal(Grow(counts, 400, seed: 7).Select(l => l.ToString()), list.Select(l => l.ToString()));
    }

    [Fact]
    public void One_chapter_loops_to_its_start_and_growth_never_leaves_the_configuration()
    {
        Assert.Equal("(0, 0) (0, 1) (0, 0) (0, 1)", string.Join(" ", Grow([2], 4, 1)));
        // An old save whose chapter no longer exists in new content still yields a playable level.
        var next = LevelListGrowth.Next(new LevelInfo(5, 9), [2, 0, 1], 20, new Random(3));
        // Chapter 1 has no levels and must not be chosen, which leaves chapters 0 and 2.
        Assert.InRange(next.chapterIndex, 0, 2);
        Assert.NotEqual(1, next.chapterIndex);
        Assert.Equal(0, next.levelIndex);
    }
}
