using Breachline.Desktop.Hosting;
using Breachline.Game.flow;
using Breachline.Platform.Hosting;
using Breachline.Platform.Input;
using Breachline.Platform.Storage;
using Breachline.Platform.UI;

namespace Breachline.Game.Tests.ui;

/// <summary>The real game scene and content in a headless session on a temporary data folder, shut down and removed on dispose.</summary>
internal sealed class HeadlessGameRun : IDisposable
{
    private readonly TempFolder _data = new("bl-run-");
    private GameSession? _session;

    public Engine Engine => _session!.Engine;
    /// <summary>The keys, buttons and pointers the headless host feeds the game.</summary>
    public ScriptedInput Input => _session!.Input;

    public string DataDir => _data.Path;

    /// <param name="prepareDataDir">Called with the empty data folder before the game opens it.</param>
    public HeadlessGameRun(bool autoplay = false, int? levels = null, bool play = false, Action<string>? prepareDataDir = null)
    {
        prepareDataDir?.Invoke(_data.Path);
        _session = new GameSession(new HostOptions { Headless = true, DataDir = _data.Path, Autoplay = autoplay, Levels = levels, Play = play });
        _session.Log.WriteToStderr = false;
        var errors = new StringWriter();
        Assert.True(_session.StartGame(null, null, errors), errors.ToString());
    }

    /// <summary>
    /// Prepares a data folder whose save has reached the second level and plays the first again:
    /// the first level as a returning player has it, without the tutorial that holds the pause
    /// button back in a fresh game.
    /// </summary>
    public static void PastTheTutorial(string dataDir)
    {
        var store = new KeyValueStore(dataDir, new Log { WriteToStderr = false });
        store.SetString(DataManager.SaveKey,
            "{\"currentLevelIndex\":0,\"levelInfos\":[{\"chapterIndex\":0,\"levelIndex\":0},{\"chapterIndex\":0,\"levelIndex\":1}]}");
        Assert.True(store.Save());
    }

    public void Step(float seconds)
    {
        var frames = (int)MathF.Ceiling(seconds / HeadlessHost.FrameDelta - 1e-3f);
        for (var i = 0; i < frames; i++) Engine.Step(HeadlessHost.FrameDelta);
    }

    public void StepUntil(Func<bool> condition, float maxSeconds, string what)
    {
        for (var i = 0; i < maxSeconds / HeadlessHost.FrameDelta; i++)
        {
            if (condition()) return;
            Engine.Step(HeadlessHost.FrameDelta);
        }
        Assert.Fail($"waited {maxSeconds} s for {what}");
    }

    /// <summary>Steps until the main menu is up (at most 10 s) and returns it.</summary>
    public Breachline.Game.ui.MainMenuPage WaitForMenu()
    {
        Breachline.Game.ui.MainMenuPage? menu = null;
        for (var i = 0; i < 60 * 10 && menu is not { View.Visible: true }; i++)
        {
            Engine.Step(HeadlessHost.FrameDelta);
            menu ??= Breachline.Game.ui.PanelManager.Get<Breachline.Game.ui.MainMenuPage>();
        }
        Assert.True(menu is { View.Visible: true }, "the menu never came up");
        return menu!;
    }

    /// <summary>Holds <paramref name="key"/> for one frame, as a tap of it.</summary>
    public void Tap(Key key)
    {
        Input.Hold(key);
        Engine.Step(HeadlessHost.FrameDelta);
        Input.Release(key);
        Engine.Step(HeadlessHost.FrameDelta);
    }

    /// <summary>Taps the middle of <paramref name="button"/> with a finger, down one frame and up the next.</summary>
    public void Press(Button button)
    {
        var at = button.GetComponent<RectTransform>()!.ScreenRect.Center;
        Input.Touch(3, at);
        Engine.Step(HeadlessHost.FrameDelta);
        Input.Lift(3);
        Engine.Step(HeadlessHost.FrameDelta);
    }

    /// <summary>The save record on disk as the next start would read it; null before the first save.</summary>
    public SaveData? Stored()
    {
        var store = new KeyValueStore(_data.Path, _session!.Log);
        return store.HasKey(DataManager.SaveKey) ? SaveData.TryParse(store.GetString(DataManager.SaveKey), out _) : null;
    }

    /// <summary>Ends the run the way closing the window or the end of --frames does.</summary>
    public void Quit() => _session!.Shutdown();

    /// <summary>Hands the run to the headless host's own loop for at most <paramref name="frames"/>
    /// frames, as the command line does: it ends early when the game asks to quit, then shuts down.
    /// Returns the host's exit code.</summary>
    public int RunHost(int frames) => HeadlessHost.Run(_session!.Options with { Frames = frames }, _session, new StringWriter());

    /// <summary>The figures of the host's last run.</summary>
    public RunStats? Stats => _session!.Stats;

    public void Dispose()
    {
        _session?.Shutdown();
        _session?.Close();
        _session = null;
        _data.Dispose();
    }
}
