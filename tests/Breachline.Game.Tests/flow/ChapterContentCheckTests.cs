using Breachline.Game.flow;
using Breachline.Platform.Content;

namespace Breachline.Game.Tests.flow;

public class ChapterContentCheckTests
{
    private static Dictionary<string, string> Content(string chapterPath, string sceneObjects, string levelRoot) => new()
    {
        ["assets/chapters.json"] = $$"""
            { "assets": {
                "config": { "type": "ChapterConfig", "fields": { "chapters": [ "assets/chapters/one" ] } },
                "one": { "type": "ChapterItem", "fields": { "key": "One", "path": "{{chapterPath}}",
                         "levels": [ { "levelTemplate": "templates/level" } ] } } } }
            """,
        ["scenes/chapters/one.json"] = $$"""{ "objects": [ {{sceneObjects}} ] }""",
        ["templates/level.json"] = $$"""{ "root": {{levelRoot}} }""",
    };

    private const string GoodScene = """{ "name": "Ground", "children": [ { "name": "Parent", "tag": "LevelParent" } ] }""";
    private const string GoodLevel = """{ "components": [ { "type": "Level" }, { "type": "StepController" } ] }""";

    [Theory]
    [InlineData("chapters/one", GoodScene, GoodLevel, null)]
    [InlineData("chapters/two", GoodScene, GoodLevel, "which no scene file has")]
    [InlineData("chapters/one", """{ "name": "Ground" }""", GoodLevel, "tagged \"LevelParent\"")]
    [InlineData("chapters/one", GoodScene, """{ "components": [ { "type": "StepController" } ] }""", "whose root has a Level")]
    public void Chapters_name_playable_scenes_and_levels(string path, string scene, string level, string? problem)
    {
        var catalog = ContentCatalog.Load(Content(path, scene, level));
        var problems = ChapterContentCheck.Check(catalog);
        if (problem == null) Assert.Empty(problems);
        else Assert.Contains(problems, p => p.Contains(problem, StringComparison.Ordinal) && p.StartsWith("asset assets/chapters/one:", StringComparison.Ordinal));
    }
}
