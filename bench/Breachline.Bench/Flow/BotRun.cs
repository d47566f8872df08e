using Breachline.Desktop.Hosting;

namespace Breachline.Bench.Flow;

/// <summary>A headless game session with the bot playing, on a temporary data folder removed on dispose.</summary>
internal sealed class BotRun : IDisposable
{
    private readonly DirectoryInfo _data = Directory.CreateTempSubdirectory("bl-bench-");

    public BotRun(int levels, int seed)
    {
        Options = new HostOptions { Headless = true, Autoplay = true, Levels = levels, Seed = seed, DataDir = _data.FullName };
        Session = new GameSession(Options);
        Session.Log.WriteToStderr = false;
        Started = Session.StartGame(null, null, Console.Error);
    }

    public HostOptions Options { get; }
    public GameSession Session { get; }
    public bool Started { get; }

    public void Dispose()
    {
        Session.Shutdown();
        Session.Close();
        _data.Delete(true);
    }
}
