/*
 * Checks how the game starts, refuses to start and ends, judged by exit codes, printed lines and
 * files in the data folder. Where the arguments alone decide the outcome, a test calls Program.Run
 * in this process and reads string writers. The other tests go through Game, which waits for the
 * end, or Start, which hands back a running process; both launch a child by way of GameProcess.
 * xUnit builds a new instance for each test case, so no two cases share a temporary folder.
 */
using System.Diagnostics;
using Breachline.Desktop;
using Breachline.Desktop.Hosting;

namespace Breachline.Game.Tests;

/// <summary>How a run starts and ends at its edges: wrong paths, no display, a second game, a signal.</summary>
public sealed class HostEdgeTests : IDisposable
{
    private readonly TempFolder _temp = new("bl-host-");
    private readonly string _dir;

    public HostEdgeTests() => _dir = _temp.Path;

    public void Dispose() => _temp.Dispose();

    /// <summary>
    /// Each row holds a label, the arguments, the exit code and a piece of the message. The
    /// property is static and cannot see a test's folder, so {file}, {dir} and {data} stand for
    /// paths that the test fills in. Bad options and paths give 2 here, a scene that is not found
    /// gives 1.
    /// </summary>
    public static TheoryData<string, string[], int, string> Refusals => new()
    {
        { "screenshot without frames", ["--screenshot", "x.png"], 2, "--screenshot needs --frames" },
        { "levels without the bot", ["--headless", "--levels", "2"], 2, "add --autoplay" },
        { "window too small", ["--window", "100x100"], 2, "height 240 to 4320" },
        { "data folder is a file", ["--headless", "--data-dir", "{file}"], 2, "is a file" },
        { "stats is a folder", ["--headless", "--frames", "1", "--stats", "{dir}", "--data-dir", "{data}"], 2, "is a folder" },
        { "unknown scene", ["--headless", "--frames", "1", "--scene", "no-such-scene", "--data-dir", "{data}"], 1, "--scene no-such-scene" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_refused_start_is_one_line_with_its_exit_code(string name, string[] args, int code, string says)
    {
        var file = Path.Combine(_dir, "a-file");
        File.WriteAllText(file, "");
        var resolved = args.Select(a => a.Replace("{file}", file).Replace("{dir}", _dir).Replace("{data}", Path.Combine(_dir, "data"))).ToArray();
        var err = new StringWriter();
        Assert.Equal(code, Program.Run(resolved, new StringWriter(), err));
        // Dropping empty entries keeps the final line break from counting as a second line.
        var line = Assert.Single(err.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(says, line);
        // Frames of a .NET stack trace start with " at ", so an exception dumped into the message
        // fails here.
        Assert.DoesNotContain(" at ", line);
        Assert.False(string.IsNullOrEmpty(name));
    }

    [Fact]
    public void Version_prints_and_exits_alone_or_with_other_options()
    {
        // The second set would ask for 100000 frames if --version did not take over. The pattern
        // is anchored at both ends, so only the version line and trailing white space may be
        // printed.
        foreach (var args in new[] { new[] { "--version" }, ["--version", "--headless", "--frames", "100000"] })
        {
            var output = new StringWriter();
            Assert.Equal(0, Program.Run(args, output, new StringWriter()));
            Assert.Matches(@"^Breachline \d+\.\d+\.\d+\s*$", output.ToString());
        }
    }

    [Fact]
    public void A_scene_is_found_by_its_file_name_when_that_is_unique()
    {
        var err = new StringWriter();
        Assert.Equal(0, Program.Run(["--headless", "--frames", "5", "--scene", "town", "--data-dir", Path.Combine(_dir, "data")], new StringWriter(), err));
        Assert.Equal("", err.ToString());
    }

    [Fact]
    public void A_second_game_on_one_data_folder_is_refused_until_the_first_lets_go()
    {
        var data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        var run = (string[])["--headless", "--frames", "1", "--data-dir", data];
        // The test holds the lock in its own process, so the refusal has to work between two
        // takers in one process too. Leaving the block disposes the lock, after which the same
        // arguments must succeed.
        using (DataFolderLock.TryTake(data, out _))
        {
            var err = new StringWriter();
            Assert.Equal(1, Program.Run(run, new StringWriter(), err));
            Assert.Contains("Another Breachline is using the data folder", Assert.Single(err.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)));
        }
        Assert.Equal(0, Program.Run(run, new StringWriter(), new StringWriter()));
    }

    /// <summary>
    /// Environment variables belong to a whole process, so the game runs as a child here. Null
    /// removes DISPLAY altogether; the :77 case relies on no X server answering at that number.
    /// </summary>
    [Theory]
    [InlineData(null, "DISPLAY is not set")]
    [InlineData(":77", "DISPLAY :77 does not answer")]
    public void Without_a_display_a_window_run_exits_1_with_one_line(string? display, string says)
    {
        var (code, stdout, stderr) = Game(p => { if (display == null) p.Environment.Remove("DISPLAY"); else p.Environment["DISPLAY"] = display; },
            "--frames", "5", "--data-dir", Path.Combine(_dir, "data"));
        Assert.Equal(1, code);
        Assert.Equal("", stdout);
        Assert.Contains(says, Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
    }

    [Fact]
    public void Content_problems_are_printed_once_each()
    {
        var copy = _temp.CopyTree(Breachline.Desktop.Content.ContentValidationCommand.DefaultContentDir(), "content");
        var victim = Path.Combine(copy, "templates", "tank", "Shell.json");
        // Puts a string where a number belongs, in the copy only. The search is exact: if the
        // file's mass or spacing changes, nothing is replaced and the expected problem never
        // arises.
        File.WriteAllText(victim, File.ReadAllText(victim).Replace("\"mass\": 15", "\"mass\": \"heavy\"", StringComparison.Ordinal));
        var (code, _, stderr) = Game(_ => { }, "--headless", "--frames", "1", "--content", copy, "--data-dir", Path.Combine(_dir, "data"));
        Assert.Equal(1, code);
        var lines = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Contains(lines, l => l.StartsWith("content/templates/tank/Shell.json: ", StringComparison.Ordinal));
        // A line printed twice makes the total exceed the distinct count, as 3 against 2.
        Assert.Equal(lines.Length, lines.Distinct().Count());
        // Catches the same problem reported again in other words, say under the copy's absolute
        // path, which the distinct count would let through.
        Assert.DoesNotContain(lines, l => l.Contains("Shell.json") && !l.StartsWith("content/", StringComparison.Ordinal));
        Assert.StartsWith("Breachline cannot start", lines[^1]);
    }

    [Fact]
    public void A_killed_game_leaves_no_stuck_lock_and_sigterm_quits_through_the_quit_save()
    {
        var data = Path.Combine(_dir, "data");
        // Killed outright: the operating system drops the lock with the process.
        using (var killed = Start("--headless", "--frames", "10000000", "--play", "--data-dir", data))
        {
            WaitFor(() => File.Exists(Path.Combine(data, "analytics.jsonl")), killed);
            killed.Kill();
            // Kill returns before the process is gone, and a second game started too soon could
            // still find the lock held.
            Assert.True(killed.WaitForExit(TimeSpan.FromSeconds(30)));
        }
        using var p = Start("--headless", "--frames", "10000000", "--play", "--data-dir", data);
        var store = Path.Combine(data, "store.json");
        // The killed run left this file behind, so its existence says nothing about the second
        // run; a further line is waited for instead.
        WaitFor(() => File.ReadLines(Path.Combine(data, "analytics.jsonl")).Count() >= 2, p);
        // Taken before the signal, so that only a later write can pass the check below. A missing
        // file reads as the year 1601, so a first save counts as well.
        var before = File.GetLastWriteTimeUtc(store);
        Assert.Equal(0, GameProcess.Signal(p.Id, 15));
        Assert.True(p.WaitForExit(TimeSpan.FromSeconds(30)), "the game did not end after SIGTERM");
        // A process ended by an unhandled SIGTERM would report 143 (128 + 15); 0 means the game
        // finished by itself.
        Assert.Equal(0, p.ExitCode);
        Assert.True(File.GetLastWriteTimeUtc(store) > before, "the quit did not save");
        Assert.Contains("Quit asked for by a signal", File.ReadAllText(Path.Combine(data, "breachline.log")));
    }

    private static Process Start(params string[] args) => GameProcess.Start(NoDiagnostics, args);

    // A game killed outright cannot remove the runtime's diagnostic pipes from the temporary folder; it opens none.
    private static void NoDiagnostics(ProcessStartInfo start) => start.Environment["DOTNET_EnableDiagnostics"] = "0";

    private static (int code, string stdout, string stderr) Game(Action<ProcessStartInfo> setUp, params string[] args)
    {
        // The caller's changes come last and can override the diagnostics setting. A run killed
        // for taking over a minute becomes an exception, so its code of -1 never reaches a test.
        var (exited, code, stdout, stderr) = GameProcess.Run(start => { NoDiagnostics(start); setUp(start); }, TimeSpan.FromMinutes(1), args);
        if (!exited) throw new TimeoutException("the game did not exit");
        return (code, stdout, stderr);
    }

    /// <summary>
    /// Polls until the condition holds, failing after 60 seconds or once the process has ended. The
    /// condition is tested first, so a game that met it and then exited still passes.
    /// </summary>
    private static void WaitFor(Func<bool> condition, Process p)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (p.HasExited) Assert.Fail("the game ended early: " + p.StandardError.ReadToEnd());
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(60), "the game did not get there in time");
            // Serves as the pause between polls, and returns early if the game exits.
            p.WaitForExit(50);
        }
    }
}
