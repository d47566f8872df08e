using System.Text.Json;

namespace Breachline.Game.Tests.flow;

public sealed class SameSeedRunTests
{
    // Every figure of a run that play decides; the host's own timings and allocations are left out.
    private static readonly string[] PlayFigures =
        ["frames", "simulatedSeconds", "levelsCompleted", "levelsFailed", "kills", "shotsFired", "wallsBroken", "propsExploded", "vehiclesDestroyed", "headshots", "levels"];

    private static Dictionary<string, string> Run()
    {
        using var folder = new TempFolder("bl-seed-");
        var stats = Path.Combine(folder.Path, "s.json");
        var (exited, code, _, stderr) = GameProcess.Run(start => start.Environment["DOTNET_EnableDiagnostics"] = "0", TimeSpan.FromMinutes(3),
            "--headless", "--autoplay", "--levels", "4", "--seed", "1", "--stats", stats, "--data-dir", Path.Combine(folder.Path, "data"));
        Assert.True(exited && code == 0, stderr);
        using var doc = JsonDocument.Parse(File.ReadAllText(stats));
        var figures = new Dictionary<string, string>();
        foreach (var name in PlayFigures)
            figures[name] = doc.RootElement.TryGetProperty(name, out var v) ? v.GetRawText() : "missing";
        return figures;
    }

    // Two processes give their objects different identities; a fight among falling pieces, barrels and
    // wrecks must not depend on them.
    [Fact]
    public void Two_runs_of_the_bot_with_one_seed_in_two_processes_play_the_same_levels_frame_for_frame()
    {
        var first = Run();
        Assert.NotEqual("missing", first["wallsBroken"]);
        Assert.Equal(first, Run());
    }
}
