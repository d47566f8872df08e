namespace Breachline.Desktop.Hosting;

/// <summary>
/// Checks the folders and files a run will write before the run starts, so a wrong path is one
/// clear line at once rather than a failure (or a log nobody can write) at the end.
/// </summary>
public static class PathChecks
{
    /// <summary>Null when the data folder exists or can be made, and takes files; else one line saying why not.</summary>
    public static string? DataDirProblem(string dir)
    {
        if (File.Exists(dir)) return $"--data-dir {dir} is a file; give a folder (it is made if missing)";
        try
        {
            Directory.CreateDirectory(dir);
            var probe = Path.Combine(dir, ".write-check-" + Environment.ProcessId);
            File.WriteAllBytes(probe, []);
            File.Delete(probe);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"--data-dir {dir} cannot be written: {e.Message}";
        }
    }

    /// <summary>Null when the stats file can be written; else one line saying why not. Leaves an existing file as it is.</summary>
    public static string? StatsFileProblem(string path)
    {
        var full = Path.GetFullPath(path);
        if (Directory.Exists(full)) return $"--stats {path} is a folder; give a file name";
        try
        {
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var existed = File.Exists(full);
            using (new FileStream(full, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite)) { }
            if (!existed) File.Delete(full);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"--stats {path} cannot be written: {e.Message}";
        }
    }
}
