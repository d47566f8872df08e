using System.Diagnostics;
using System.Runtime.InteropServices;
using Breachline.Desktop;

namespace Breachline.Game.Tests;

/// <summary>The game's executable run as a child process, as a player or a script starts it.</summary>
internal static partial class GameProcess
{
    /// <summary>Starts the game with <paramref name="args"/>, its output redirected; <paramref name="setUp"/> adjusts the start (environment, say).</summary>
    public static Process Start(Action<ProcessStartInfo> setUp, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(typeof(Program).Assembly.Location);
        foreach (var a in args) start.ArgumentList.Add(a);
        setUp(start);
        return Process.Start(start)!;
    }

    /// <summary>Runs the game to its end; one still running after <paramref name="patience"/> is killed and reported as not exited, with what it printed so far.</summary>
    public static (bool exited, int code, string stdout, string stderr) Run(Action<ProcessStartInfo> setUp, TimeSpan patience, params string[] args)
    {
        using var p = Start(setUp, args);
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(patience))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            return (false, -1, stdout.Result, stderr.Result);
        }
        return (true, p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>Sends a POSIX signal (15 asks a process to end cleanly, unlike <see cref="Process.Kill()"/>).</summary>
    public static int Signal(int pid, int signal) => Kill(pid, signal);

    [LibraryImport("libc", EntryPoint = "kill")]
    private static partial int Kill(int pid, int signal);
}
