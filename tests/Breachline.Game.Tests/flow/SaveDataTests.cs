/*
 * Checks how a save record travels from stored JSON through parsing and repair and back to text.
 * TryParse turns text into a record or reports a problem, SaveDataRepair.Repair then fixes the
 * values in place and returns the fixes it made, and ToJson writes the result. The tests call them
 * in that order, since repair needs a parsed record. Valid records must come through with no fix
 * and the same text.
 */
using Breachline.Game.flow;

namespace Breachline.Game.Tests.flow;

public class SaveDataTests
{
    /// <summary>
    /// Compared as a whole string, so key order, the lack of spaces and the way 0.5 is printed are
    /// all part of the stored format.
    /// </summary>
    private const string FreshJson = "{\"money\":0,\"completedLevelCount\":0,\"currentLevelIndex\":0,\"levelInfos\":[{\"chapterIndex\":0,\"levelIndex\":0}],\"upgradeData\":{\"armorUpgradeLevel\":1,\"damageUpgradeLevel\":1,\"reloadUpgradeLevel\":1},\"isMusicOn\":true,\"isSoundOn\":true,\"isVibrationOn\":true,\"sensitivityValue\":0.5}";
    /// <summary>
    /// Levels per chapter, by chapter index. Chapter 7 is therefore repaired to 2, the last index,
    /// and level 5 of chapter 1 to 2, the last of its three levels.
    /// </summary>
    private static readonly int[] Chapters = [2, 3, 2];

    [Fact]
    public void A_fresh_record_serialises_exactly_in_the_stored_format()
    {
        Assert.Equal(FreshJson, SaveData.Fresh().ToJson());
    }

    [Theory]
    [InlineData("{\"money\":120,\"completedLevelCount\":4,\"currentLevelIndex\":4,\"levelInfos\":[{\"chapterIndex\":0,\"levelIndex\":0},{\"chapterIndex\":0,\"levelIndex\":1},{\"chapterIndex\":1,\"levelIndex\":0},{\"chapterIndex\":1,\"levelIndex\":1},{\"chapterIndex\":1,\"levelIndex\":2}],\"upgradeData\":{\"armorUpgradeLevel\":2,\"damageUpgradeLevel\":3,\"reloadUpgradeLevel\":1},\"isMusicOn\":false,\"isSoundOn\":true,\"isVibrationOn\":false,\"sensitivityValue\":0.73}")]
    [InlineData(FreshJson)]
    public void A_valid_record_round_trips_byte_identical(string stored)
    {
        var d = SaveData.TryParse(stored, out var problem);
        Assert.Null(problem);
        Assert.Empty(SaveDataRepair.Repair(d!, Chapters, 10, 10, 10));
        Assert.Equal(stored, d!.ToJson());
    }

    /// <summary>
    /// Each row gives a label, the stored text, a reader for the repaired value and the value
    /// expected. In the last row both null parts are rebuilt, so armor level 1 plus one list entry
    /// makes 2.
    /// </summary>
    public static TheoryData<string, string, Func<SaveData, object>, object> Repairs => new()
    {
        { "negative money", "{\"money\":-50}", d => d.money, 0 },
        { "negative count", "{\"completedLevelCount\":-1}", d => d.completedLevelCount, 0 },
        { "position past the list", "{\"currentLevelIndex\":9,\"levelInfos\":[{\"chapterIndex\":0,\"levelIndex\":0},{\"chapterIndex\":0,\"levelIndex\":1}]}", d => d.currentLevelIndex, 1 },
        { "negative position", "{\"currentLevelIndex\":-3}", d => d.currentLevelIndex, 0 },
        { "chapter the content lacks", "{\"levelInfos\":[{\"chapterIndex\":7,\"levelIndex\":0}]}", d => d.levelInfos[0].chapterIndex, 2 },
        { "level the chapter lacks", "{\"levelInfos\":[{\"chapterIndex\":1,\"levelIndex\":5}]}", d => d.levelInfos[0].levelIndex, 2 },
        { "empty list", "{\"levelInfos\":[]}", d => d.levelInfos.Count, 1 },
        { "upgrade below 1", "{\"upgradeData\":{\"armorUpgradeLevel\":0}}", d => d.upgradeData.armorUpgradeLevel, 1 },
        { "upgrade past its table", "{\"upgradeData\":{\"reloadUpgradeLevel\":99}}", d => d.upgradeData.reloadUpgradeLevel, 10 },
        { "missing keys read as a fresh game", "{\"money\":5}", d => d.isMusicOn && d.isSoundOn && d.sensitivityValue == 0.5f && d.upgradeData.damageUpgradeLevel == 1, true },
        { "null sub-record", "{\"upgradeData\":null,\"levelInfos\":null}", d => d.upgradeData.armorUpgradeLevel + d.levelInfos.Count, 2 },
    };

    [Theory]
    [MemberData(nameof(Repairs))]
    public void Out_of_range_values_are_repaired_to_the_nearest_valid_value(string what, string stored, Func<SaveData, object> read, object expected)
    {
        var d = SaveData.TryParse(stored, out var problem);
        Assert.True(problem == null, what);
        var fixes = SaveDataRepair.Repair(d!, Chapters, 10, 10, 10);
        Assert.Equal(expected, read(d!));
        // The row with missing keys is checked for its default values only, not for a reported
        // fix.
        if (what != "missing keys read as a fresh game") Assert.NotEmpty(fixes);
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("{\"money\":\"lots\"}")]
    [InlineData("[1,2]")]
    [InlineData("")]
    public void Unreadable_records_are_reported_not_thrown(string stored)
    {
        // Valid JSON of the wrong shape, such as an array or a word for money, must give null and
        // a problem just as broken text does.
        Assert.Null(SaveData.TryParse(stored, out var problem));
        Assert.NotNull(problem);
    }
}
