namespace Breachline.Desktop.Hosting;

/// <summary>
/// Keeps one game per data folder: two games on one record would each overwrite the other's
/// progress. The lock is the operating system's on an open file, so a game that crashes or is
/// killed leaves nothing stuck behind.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "breachline.lock";
    private readonly FileStream _file;

    private DataFolderLock(FileStream file) => _file = file;

    /// <summary>The lock on <paramref name="dataDir"/>, or null with one line saying who holds it.</summary>
    public static DataFolderLock? TryTake(string dataDir, out string? problem)
    {
        problem = null;
        var path = Path.Combine(dataDir, FileName);
        try
        {
            // FileShare.None takes an exclusive advisory lock on the open file (released when the process ends).
            var file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            file.SetLength(0);
            using (var w = new StreamWriter(file, leaveOpen: true)) w.Write(Environment.ProcessId);
            file.Flush();
            return new DataFolderLock(file);
        }
        catch (IOException)
        {
            problem = $"Another Breachline is using the data folder {dataDir}: close it first, or give this one another --data-dir.";
            return null;
        }
    }

    public void Dispose() => _file.Dispose();
}
