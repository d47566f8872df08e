using Breachline.Desktop;

namespace Breachline.Game.Tests;

public class CommandLineTests
{
    [Theory]
    [InlineData("--frames", "-1")]
    [InlineData("--window", "12x")]
    [InlineData("--nonsense")]
    [InlineData("--levels", "0")]
    public void Bad_arguments_exit_with_usage(params string[] args)
    {
        var err = new StringWriter();
        var code = Program.Run(args, new StringWriter(), err);
        Assert.Equal(2, code);
        Assert.Contains("usage:", err.ToString());
    }

    [Fact]
    public void Headless_run_writes_stats()
    {
        var dir = Directory.CreateTempSubdirectory("bl-cli-").FullName;
        var stats = Path.Combine(dir, "s.json");
        var code = Program.Run(["--headless", "--frames", "120", "--stats", stats, "--data-dir", Path.Combine(dir, "data")], new StringWriter(), new StringWriter());
        Assert.Equal(0, code);
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(stats));
        var root = doc.RootElement;
        Assert.Equal(120, root.GetProperty("frames").GetInt32());
        Assert.Equal(2.0, root.GetProperty("simulatedSeconds").GetDouble(), 3);
        foreach (var f in new[] { "wallSeconds", "allocatedBytesPerFrame", "gen0Collections", "exceptions" })
            Assert.True(root.TryGetProperty(f, out _), f);
    }
}
