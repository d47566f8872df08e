/*
 * Checks that a game start refuses broken content and touches no player data when it does. Both
 * tests copy the real content into a temporary folder and break one chapter scene by renaming a
 * tag. One goes through the program's command line and reads exit code, error text and files,
 * while the other drives a GameSession directly, with and without content read ahead.
 */
using Breachline.Desktop;
using Breachline.Desktop.Content;
using Breachline.Desktop.Hosting;

namespace Breachline.Game.Tests.flow;

public class StartupContentTests
{
    [Fact]
    public void A_chapter_scene_without_its_level_parent_stops_the_start_and_leaves_the_save_alone()
    {
        using var root = new TempFolder("bl-start-");
        var content = root.CopyTree(ContentValidationCommand.DefaultContentDir(), "content");
        var scene = Path.Combine(content, "scenes", "chapters", "desert.json");
        // The scene stays valid JSON, so only the check for the level parent can reject it.
        File.WriteAllText(scene, File.ReadAllText(scene).Replace("\"LevelParent\"", "\"Untagged\"", StringComparison.Ordinal));
        var data = root["data"];
        Directory.CreateDirectory(data);
        var store = Path.Combine(data, "store.json");
        // The record is a JSON string inside the store's JSON, hence the double escaping.
        const string saved = "{\"save_data\": \"{\\\"money\\\":250}\"}";
        File.WriteAllText(store, saved);

        var err = new StringWriter();
        var code = Program.Run(["--headless", "--frames", "30", "--play", "--content", content, "--data-dir", data], new StringWriter(), err);

        Assert.Equal(1, code);
        // The message has to name both the chapter asset and the missing tag, so that a content
        // author can find the spot.
        Assert.Contains("assets/flow/chapters/desert", err.ToString());
        Assert.Contains("LevelParent", err.ToString());
        Assert.Equal(saved, File.ReadAllText(store));
        // The refusal must come before any analytics are written.
        Assert.False(File.Exists(Path.Combine(data, "analytics.jsonl")));
    }

    // A window reads its content on a worker while it opens; the start must then refuse, or play,
    // exactly as one that reads the content itself.
    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void Content_read_ahead_starts_or_refuses_as_content_read_at_the_start(bool broken, bool readAhead)
    {
        using var root = new TempFolder("bl-ahead-");
        var content = root.CopyTree(ContentValidationCommand.DefaultContentDir(), "content");
        if (broken)
        {
            var scene = Path.Combine(content, "scenes", "chapters", "desert.json");
            File.WriteAllText(scene, File.ReadAllText(scene).Replace("\"LevelParent\"", "\"Untagged\"", StringComparison.Ordinal));
        }
        var options = new HostOptions { Headless = true, ContentDir = content, DataDir = root["data"] };
        // With null the session reads the content itself during StartGame. Otherwise it takes over
        // the read already begun.
        var session = new GameSession(options) { ContentLoad = readAhead ? GameSession.ReadContentAsync(options) : null };
        var err = new StringWriter();
        try
        {
            Assert.Equal(!broken, session.StartGame(null, null, err));
            // A refused start must also leave no game object behind.
            Assert.Equal(!broken, session.Game != null);
            if (broken) Assert.Contains("assets/flow/chapters/desert", err.ToString());
            else Assert.Equal("", err.ToString());
        }
        finally
        {
            // Runs after a refused start too, and before the temporary folder is removed.
            session.Shutdown();
            session.Close();
        }
    }
}
