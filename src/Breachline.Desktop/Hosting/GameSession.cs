using Breachline.Desktop.Content;
using Breachline.Game;
using Breachline.Game.enemies;
using Breachline.Game.flow;
using Breachline.Game.tank;
using Breachline.Platform.Audio;
using Breachline.Platform.Content;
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
    /// <summary>SIGTERM and Ctrl+C; null where the run was not started from the command line.</summary>
    public QuitSignals? Signals { get; init; }

    /// <summary>True once the game or a signal asked to quit; a signal becomes the engine's own quit here, on the main thread.</summary>
    public bool QuitRequested
    {
        get
        {
            if (Signals is { Requested: true } && !Engine.QuitRequested)
            {
                Log.Info("Quit asked for by a signal; ending the run through the normal quit.");
                Engine.Quit();
            }
            return Engine.QuitRequested;
        }
    }
    public GameBootstrap? Game { get; private set; }

    /// <summary>
    /// Sets the game up on the engine and starts loading its first scene (the game, or
    /// <paramref name="scene"/>). False, with every content problem written to
    /// <paramref name="stderr"/>, when the designer data cannot be played; the data folder is left alone.
    /// </summary>
    public bool StartGame(IAudioDevice? audioDevice, string? scene, TextWriter stderr)
    {
        var contentDir = ContentValidationCommand.ResolveContentDir(Options.ContentDir);
        var launch = new LaunchOptions { play = Options.Play, autoplay = Options.Autoplay, levels = Options.Levels ?? 0 };
        var (catalog, problems) = _contentLoad != null ? _contentLoad.GetAwaiter().GetResult() : ReadContent(contentDir);
        _contentLoad = null;
        if (catalog != null) Game = GameBootstrap.Start(Engine, catalog, Options.DataDir, launch, audioDevice, scene, out problems);
        if (Game != null)
        {
            foreach (var name in FlowCounters) Counters.Add(name, 0);
            Counters.Add("kills", 0);
            Counters.Add(EnemyTankController.DestroyedCounter, 0);
            foreach (var name in TankCounters) Counters.Add(name, 0);
            // The bot plays through the same scripted input the headless host feeds (in a window too, for watching).
            if (Options.Autoplay) Engine.InputSource = new TankAutoplay(Engine, Input, Options.Levels ?? 0);
            return true;
        }
        foreach (var p in problems) stderr.WriteLine(p);
        stderr.WriteLine($"Breachline cannot start: the content in {contentDir} has {(problems.Count == 1 ? "1 problem" : problems.Count + " problems")} (check it with --validate-content).");
        Log.Record(LogLevel.Error, $"Content problems in {contentDir}: " + string.Join(" | ", problems));
        return false;
    }

    /// <summary>
    /// Starts reading and checking the content on a worker thread; the next <see cref="StartGame"/>
    /// takes the result. The window opens meanwhile: the two are the largest parts of the wait for
    /// the first picture, and the content needs neither the engine nor the window.
    /// </summary>
    public void BeginContentLoad() => _contentLoad ??= ReadContentAsync(Options);

    /// <summary>
    /// The content read on a worker before any session exists, for a host that starts it as early
    /// as it can; handed to a session as its <see cref="ContentLoad"/>.
    /// </summary>
    public static Task<(ContentCatalog? catalog, IReadOnlyList<string> problems)> ReadContentAsync(HostOptions options)
    {
        var contentDir = ContentValidationCommand.ResolveContentDir(options.ContentDir);
        return Task.Run(() => ReadContent(contentDir));
    }

    /// <summary>Content already being read (see <see cref="ReadContentAsync"/>); the next <see cref="StartGame"/> takes it.</summary>
    public Task<(ContentCatalog? catalog, IReadOnlyList<string> problems)>? ContentLoad
    {
        init => _contentLoad = value;
    }

    /// <summary>False while the content started by <see cref="BeginContentLoad"/> is still being read.</summary>
    public bool ContentReady => _contentLoad?.IsCompleted ?? true;

    private static (ContentCatalog? catalog, IReadOnlyList<string> problems) ReadContent(string contentDir)
    {
        var catalog = GameBootstrap.LoadContent(contentDir, out var problems);
        return (catalog, problems);
    }

    private Task<(ContentCatalog? catalog, IReadOnlyList<string> problems)>? _contentLoad;

    private static readonly string[] FlowCounters = ["levelsStarted", "levelsCompleted", "levelsFailed"];
    private static readonly string[] TankCounters = ["shotsFired", "tankDistanceDriven"];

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
