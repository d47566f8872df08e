using Breachline.Desktop;
using Breachline.Desktop.Hosting;
using Breachline.Game.flow;
using Breachline.Game.Tests.Rendering;
using Breachline.Game.Tests.ui;
using Breachline.Game.ui;
using Breachline.Platform.Storage;
using Breachline.Platform.UI;

namespace Breachline.Game.Tests.flow;

/// <summary>
/// A save that cannot reach the disk, in the real game. A folder stands where the store file
/// should be, so the final rename fails for every user, root included (permissions would not stop root).
/// </summary>
public sealed class FailedSaveTests
{
    private static void BlockStoreFile(string dataDir) => Directory.CreateDirectory(Path.Combine(dataDir, KeyValueStore.DefaultFileName));

    [Fact]
    public void A_failed_save_shows_a_line_for_a_few_seconds_and_the_next_save_point_writes_the_record()
    {
        using var run = new HeadlessGameRun(prepareDataDir: BlockStoreFile);
        var engine = run.Engine;
        using var _ = engine.MakeCurrent();
        void Seconds(float s)
        {
            for (var i = 0; i < (int)MathF.Round(s / HeadlessHost.FrameDelta); i++) engine.Step(HeadlessHost.FrameDelta);
        }
        Seconds(4f);
        var notice = engine.Scenes.ActiveScene!.RootObjects.First(o => o.Name == "Save Failure Notice");
        var line = notice.GetComponent<SaveFailureNotice>()!;
        var group = notice.GetComponent<CanvasGroup>()!;
        var text = notice.Transform.Find("Line/Text")!.GameObject.GetComponent<Text>()!;
        var data = GameManager.Instance!.dataManager!;
        Assert.False(line.IsShown);
        Assert.Equal(0f, group.alpha);

        // The application goes to the background: a save point, and the disk refuses.
        data.money!.Value = 75;
        engine.SetApplicationPaused(true);
        Assert.Equal(1, data.FailedSaveCount);
        Seconds(1f);
        Assert.True(line.IsShown);
        Assert.Equal(1f, group.alpha);
        Assert.Equal("Progress could not be saved", text.PlainText);
        Assert.True(notice.GetComponent<Canvas>()!.sortOrder > Canvas.OrderLoadingPanel, "the line must not hide behind a page");
        // Real time: a paused game does not hold the line on screen.
        engine.SetApplicationPaused(false);
        GameManager.Instance.PauseGame();
        Seconds(3.5f);
        Assert.False(line.IsShown);
        Assert.Equal(0f, group.alpha);
        GameManager.Instance.UnpauseGame();

        // The record waited in memory, with what changed since; the next save point writes it.
        data.money.Value = 90;
        Directory.Delete(Path.Combine(run.DataDir, KeyValueStore.DefaultFileName));
        engine.SetApplicationPaused(true);
        Assert.Equal(1, data.FailedSaveCount);
        var stored = SaveData.TryParse(new KeyValueStore(run.DataDir, engine.Log).GetString(DataManager.SaveKey), out var problem);
        Assert.True(stored != null, problem);
        Assert.Equal(90, stored.money);
        Seconds(1f);
        Assert.False(line.IsShown);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void A_headless_run_whose_last_save_failed_exits_1(bool blocked, int code)
    {
        using var temp = new TempFolder("bl-failsave-");
        var dir = temp.Path;
        if (blocked) BlockStoreFile(dir);
        var err = new StringWriter();
        Assert.Equal(code, Program.Run(["--headless", "--frames", "60", "--data-dir", dir], new StringWriter(), err));
        if (blocked) Assert.Contains("the last save could not be written", err.ToString());
        else Assert.True(File.Exists(Path.Combine(dir, KeyValueStore.DefaultFileName)), err.ToString());
    }

    [XvfbTheory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void A_window_run_whose_last_save_failed_exits_1(bool blocked, int code)
    {
        using var temp = new TempFolder("bl-failsave-window-");
        var dir = temp.Path;
        if (blocked) BlockStoreFile(dir);
        var (exit, output) = XvfbRun.Game("--frames", "60", "--data-dir", dir);
        Assert.True(exit == code, $"exit {exit}: {output}");
        if (blocked) Assert.Contains("the last save could not be written", output);
        else Assert.True(File.Exists(Path.Combine(dir, KeyValueStore.DefaultFileName)), output);
    }
}
