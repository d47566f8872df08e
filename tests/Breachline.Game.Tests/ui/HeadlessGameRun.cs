using Breachline.Desktop.Hosting;
using Breachline.Platform.Hosting;

namespace Breachline.Game.Tests.ui;

/// <summary>The real game scene and content in a headless session on a temporary data folder, shut down and removed on dispose.</summary>
internal sealed class HeadlessGameRun : IDisposable
{
    private readonly TempFolder _data = new("bl-run-");
    private GameSession? _session;

    public Engine Engine => _session!.Engine;

    public string DataDir => _data.Path;

    /// <param name="prepareDataDir">Called with the empty data folder before the game opens it.</param>
    public HeadlessGameRun(bool autoplay = false, int? levels = null, Action<string>? prepareDataDir = null)
    {
        prepareDataDir?.Invoke(_data.Path);
        _session = new GameSession(new HostOptions { Headless = true, DataDir = _data.Path, Autoplay = autoplay, Levels = levels });
        _session.Log.WriteToStderr = false;
        var errors = new StringWriter();
        Assert.True(_session.StartGame(null, null, errors), errors.ToString());
    }

    public void Dispose()
    {
        _session?.Shutdown();
        _session?.Close();
        _session = null;
        _data.Dispose();
    }
}
