namespace Breachline.Desktop.Hosting;

/// <summary>
/// On the way out, tells the player when the run's last save (normally the quit save) did not reach the
/// disk: what the run earned since the last good one is gone, so the run must not end as a success.
/// </summary>
internal static class LastSaveReport
{
    /// <summary>True, with a line on <paramref name="stderr"/>, when the last save failed.</summary>
    public static bool Failed(GameSession session, TextWriter stderr)
    {
        if (session.Game?.Store is not { LastSaveFailed: true } store) return false;
        stderr.WriteLine($"Breachline: the last save could not be written to {store.FilePath} (details in the log).");
        return true;
    }
}
