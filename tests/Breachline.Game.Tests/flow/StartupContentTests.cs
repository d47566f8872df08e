using Breachline.Desktop;
using Breachline.Desktop.Content;

namespace Breachline.Game.Tests.flow;

public class StartupContentTests
{
    [Fact]
    public void A_chapter_scene_without_its_level_parent_stops_the_start_and_leaves_the_save_alone()
    {
        using var root = new TempFolder("bl-start-");
        var content = root.CopyTree(ContentValidationCommand.DefaultContentDir(), "content");
        var scene = Path.Combine(content, "scenes", "chapters", "desert.json");
        File.WriteAllText(scene, File.ReadAllText(scene).Replace("\"LevelParent\"", "\"Untagged\"", StringComparison.Ordinal));
        var data = root["data"];
        Directory.CreateDirectory(data);
        var store = Path.Combine(data, "store.json");
        const string saved = "{\"save_data\": \"{\\\"money\\\":250}\"}";
        File.WriteAllText(store, saved);

        var err = new StringWriter();
        var code = Program.Run(["--headless", "--frames", "30", "--play", "--content", content, "--data-dir", data], new StringWriter(), err);

        Assert.Equal(1, code);
        Assert.Contains("assets/flow/chapters/desert", err.ToString());
        Assert.Contains("LevelParent", err.ToString());
        Assert.Equal(saved, File.ReadAllText(store));
        Assert.False(File.Exists(Path.Combine(data, "analytics.jsonl")));
    }
}
