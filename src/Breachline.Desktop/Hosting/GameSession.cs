using Breachline.Platform.Hosting;
using Breachline.Platform.Input;

namespace Breachline.Desktop.Hosting;

/// <summary>
/// One run of the game: the engine, its log file in the data folder, and the game set up on it.
/// Both hosts (window and headless) start and end a run through this, so quitting is always the
/// same normal lifecycle.
/// </summary>
public sealed class GameSession
{
    public GameSession(HostOptions options)
    {
        Options = options;
        Directory.CreateDirectory(options.DataDir);
        Log = new Log();
        Log.AttachFile(Path.Combine(options.DataDir, "breachline.log"));
        Engine = new Engine(options.Seed, Log);
        Counters = new RunCounters();
        Engine.AddService(Counters);
        Input = new ScriptedInput();
        if (options.Headless) Engine.InputSource = Input;
    }

    public HostOptions Options { get; }
    public Log Log { get; }
    public Engine Engine { get; }
    public RunCounters Counters { get; }
    public ScriptedInput Input { get; }
    public RunStats? Stats { get; set; }

    public void Shutdown()
    {
        Engine.Shutdown();
    }

    public void Close()
    {
        if (Stats != null && Options.StatsFile != null) Stats.Write(Options.StatsFile, Counters);
        Log.Close();
    }
}
