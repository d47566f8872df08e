using Breachline.Desktop.Content;
using Breachline.Desktop.Hosting;

namespace Breachline.Desktop;

public static class Program
{
    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        var code = CommandLine.Parse(args, stdout, stderr, out var options);
        if (options == null) return code;
        // Checking content needs no data folder, window or engine.
        if (options.ValidateContent) return ValidateContent(ContentValidationCommand.ResolveContentDir(options.ContentDir), stdout, stderr);
        // Everything a run writes is checked before it starts; the log cannot help when its own folder is the problem.
        var pathProblem = PathChecks.DataDirProblem(options.DataDir) ?? (options.StatsFile is { } statsFile ? PathChecks.StatsFileProblem(statsFile) : null);
        if (pathProblem != null)
        {
            stderr.WriteLine("error: " + pathProblem);
            return CommandLine.UsageError;
        }
        // A window run reads its content on a worker from here on, while the display is asked,
        // the folder locked and the window opened.
        var content = options.Headless ? null : GameSession.ReadContentAsync(options);
        if (!options.Headless && DisplayProbe.Problem() is { } noDisplay)
        {
            stderr.WriteLine(noDisplay);
            return 1;
        }
        using var folderLock = DataFolderLock.TryTake(options.DataDir, out var lockProblem);
        if (folderLock == null)
        {
            stderr.WriteLine(lockProblem);
            return 1;
        }
        using var signals = new QuitSignals();
        GameSession? session = null;
        try
        {
            session = new GameSession(options) { Signals = signals, ContentLoad = content };
            int result;
            if (!options.Headless) result = WindowHost.Run(options, session, stderr);
            else if (!session.StartGame(null, options.Scene, stderr))
            {
                session.Shutdown();
                result = 1;
            }
            else if (session.Game!.FirstLoad.Error is { } error)
            {
                stderr.WriteLine($"--scene {options.Scene}: {error}");
                session.Shutdown();
                result = 1;
            }
            else result = HeadlessHost.Run(options, session, stderr);
            session.Close();
            return result;
        }
        catch (Exception e)
        {
            // One line for the person at the terminal; the whole trace goes to the log in the data folder.
            var logPath = Path.Combine(options.DataDir, "breachline.log");
            stderr.WriteLine($"Breachline stopped: {e.GetType().Name}: {e.Message} (details in {logPath})");
            try
            {
                if (session != null) session.Log.Error("Unhandled exception", e);
                else File.AppendAllText(logPath, e + Environment.NewLine);
                session?.Log.Close();
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
            return 1;
        }
    }

    // The same checks as a start of the game: the platform's, then the game's own rules (chapters,
    // their scenes and level templates). A clean folder gets the validation command's summary.
    private static int ValidateContent(string contentDir, TextWriter stdout, TextWriter stderr)
    {
        if (!Directory.Exists(contentDir)) return ContentValidationCommand.Run(contentDir, stdout, stderr);
        if (Game.GameBootstrap.LoadContent(contentDir, out var problems) == null)
        {
            foreach (var p in problems) stdout.WriteLine(p);
            stderr.WriteLine(problems.Count == 1 ? "content has 1 problem" : $"content has {problems.Count} problems");
            return 1;
        }
        return ContentValidationCommand.Run(contentDir, stdout, stderr);
    }
}
