/*
 * Starts a whole headless game from a saved record that puts the player at the harbour, then
 * follows one ambient loop through its life. The sound must appear once the level runs, vanish
 * when the sound setting goes off, return when it goes on, and be gone after the return to the
 * menu. Game state is reached through statics, so each look at it happens with the run's engine
 * made current, while stepping happens outside those blocks.
 */
using System.Text.Json;
using Breachline.Game.flow;
using Breachline.Game.sound;
using Breachline.Game.Tests.ui;

namespace Breachline.Game.Tests.sound;

/// <summary>The harbour's ambient loop sounds while its level plays, follows the sound setting, and stops with the level.</summary>
public sealed class ChapterAmbienceTests
{
    private const string Key = "harbour_ambience";

    // A record whose next level is the harbour's first: the seven levels before it are done.
    private static void AtTheHarbour(string dataDir)
    {
        var infos = new List<object>();
        // The counts 3 + 2 + 2 give seven finished levels at indices 0 to 6, so the harbour entry
        // added after them lands at index 7, the value of currentLevelIndex.
        foreach (var (chapter, count) in new[] { (0, 3), (1, 2), (2, 2) })
            for (var level = 0; level < count; level++) infos.Add(new { chapterIndex = chapter, levelIndex = level });
        infos.Add(new { chapterIndex = 3, levelIndex = 0 });
        var record = JsonSerializer.Serialize(new
        {
            money = 0,
            completedLevelCount = 7,
            currentLevelIndex = 7,
            levelInfos = infos,
            upgradeData = new { armorUpgradeLevel = 1, damageUpgradeLevel = 1, reloadUpgradeLevel = 1 },
            isMusicOn = true,
            isSoundOn = true,
            isVibrationOn = true,
            sensitivityValue = 0.5,
        });
        // The record is serialized twice: the store maps a key to a string, and that string is
        // itself JSON.
        File.WriteAllText(Path.Combine(dataDir, "store.json"), JsonSerializer.Serialize(new Dictionary<string, string> { [DataManager.SaveKey] = record }));
    }

    [Fact]
    public void The_loop_plays_in_the_harbour_follows_the_sound_setting_and_ends_with_the_level()
    {
        using var run = new HeadlessGameRun(play: true, prepareDataDir: AtTheHarbour);
        var engine = run.Engine;
        run.StepUntil(() => { using var _ = engine.MakeCurrent(); return SoundManager.GetSound(Key) != null; }, 30f, "the harbour's ambience");
        using (engine.MakeCurrent())
        {
            Assert.Equal("Iron Harbour", ChapterManager.Instance!.chapterConfig!.GetChapter(ChapterManager.Instance.CurrentLevelInfo!.chapterIndex)!.key);
            GlobalBinder.Instance!.isSoundOn!.Value = false;
        }
        // The setting changes without a step, so the game needs frames to react before the loop
        // can be looked up again.
        run.Step(0.5f);
        using (engine.MakeCurrent())
        {
            Assert.Null(SoundManager.GetSound(Key));
            GlobalBinder.Instance!.isSoundOn!.Value = true;
        }
        run.StepUntil(() => { using var _ = engine.MakeCurrent(); return SoundManager.GetSound(Key) != null; }, 5f, "the ambience back on");
        using (engine.MakeCurrent()) ChapterManager.Instance!.BackToMenu();
        // Waits for both conditions, so the last check can't run while the change to the menu is
        // still under way.
        run.StepUntil(() => { using var _ = engine.MakeCurrent(); return ChapterManager.Instance!.CurrentLevel == null && !ChapterManager.Instance.IsLoading; }, 30f, "the menu");
        using (engine.MakeCurrent()) Assert.Null(SoundManager.GetSound(Key));
    }
}
