/*
 * Checks the LogRing that stores recent log lines as UTF-8 and the DebugConsole that shows them
 * under a block of run figures. The ring is tested alone, by adding entries and copying them back
 * by index. The console tests build an engine with a console on a canvas, enable the canvas, step
 * frames and read the console's Lines. Small fakes supply the pooled count and the status text, so
 * these figures are known in advance.
 */
using System.Numerics;
using System.Text;
using Breachline.Platform.Hosting;
using Breachline.Platform.Input;
using Breachline.Platform.Objects;
using Breachline.Platform.Physics;
using Breachline.Platform.UI;

namespace Breachline.Platform.Tests.UI;

public sealed class DebugConsoleTests
{
    private sealed class FixedPool(int count) : IPooledObjects
    {
        public int PooledCount => count;
    }

    private sealed class FixedStatus(string line) : IConsoleStatus
    {
        /// <summary>
        /// Returns the number of characters written. CopyTo throws if the destination is shorter
        /// than the line.
        /// </summary>
        public int WriteStatus(Span<char> destination)
        {
            line.AsSpan().CopyTo(destination);
            return line.Length;
        }
    }

    private static string Line(LogRing ring, long index)
    {
        var buffer = new byte[LogRing.MaxLineBytes];
        return ring.TryCopy(index, buffer, out var n, out _) ? Encoding.UTF8.GetString(buffer, 0, n) : "<none>";
    }

    public static TheoryData<string, string> Entries => new()
    {
        { "plain", "plain" },
        { "first line\nsecond line", "first line" },
        { "trace\r\n   at somewhere", "trace" },
        // Two bytes a character: cut to whole characters within the slot.
        { new string('é', 200), new string('é', LogRing.MaxLineBytes / 2) },
        // A character outside the basic plane is never split in half.
        { new string('x', LogRing.MaxLineBytes - 2) + "😀", new string('x', LogRing.MaxLineBytes - 2) },
    };

    [Theory]
    [MemberData(nameof(Entries))]
    public void A_log_entry_is_kept_as_its_first_line_cut_to_whole_characters(string message, string kept)
    {
        var ring = new LogRing(4);
        ring.Add(LogLevel.Warning, message);
        Assert.Equal(kept, Line(ring, 0));
        Assert.True(ring.TryCopy(0, new byte[LogRing.MaxLineBytes], out _, out var level));
        Assert.Equal(LogLevel.Warning, level);
    }

    [Fact]
    public void The_ring_keeps_the_latest_lines_and_forgets_the_overwritten()
    {
        var ring = new LogRing(3);
        for (var i = 0; i < 5; i++) ring.Add(LogLevel.Info, "line " + i);
        Assert.Equal(5, ring.Written);
        // Indexes count entries since the start and are not slots. With room for 3 after 5
        // entries, 0 and 1 have been overwritten, 2 to 4 remain and 5 is not yet written.
        Assert.Equal(["<none>", "<none>", "line 2", "line 3", "line 4", "<none>"], Enumerable.Range(0, 6).Select(i => Line(ring, i)));
    }

    /// <summary>
    /// The engine is current only until this method returns, so tests that create a GameObject with
    /// new must make it current again.
    /// </summary>
    private static (Engine engine, DebugConsole console, Canvas canvas) Console(Log log)
    {
        var engine = new Engine(1, log);
        using var _ = engine.MakeCurrent();
        UiSystem.Of(engine);
        var canvas = UiBuilder.ScreenCanvas(engine, "Console", 600);
        var console = UiBuilder.Rect(canvas.Transform, "Lines").GameObject.AddComponent<DebugConsole>();
        return (engine, console, canvas);
    }

    [Fact]
    public void The_console_shows_the_runs_figures_and_the_latest_log_lines_in_their_colours()
    {
        var log = new Log { WriteToStderr = false };
        var (engine, console, canvas) = Console(log);
        Assert.False(console.IsShown); // hidden until a tool shows it
        canvas.Enabled = true;
        using (engine.MakeCurrent())
        {
            var body = new GameObject("Crate");
            body.AddComponent<BoxCollider>();
            body.AddComponent<Rigidbody>();
            var gone = new GameObject("Gone");
            EngineObject.Destroy(gone);
        }
        // The fake pool is the only one registered here, so its 7 is the whole pooled figure.
        PoolCensus.Of(engine).Register(new FixedPool(7));
        engine.AddService<IConsoleStatus>(new FixedStatus("Old Town 2, step 1/3"));
        for (var i = 0; i < 30; i++) engine.Step(1f / 60f);
        log.Warning("low on shells");
        log.Error("a broken thing");
        log.Info("all fine");
        for (var i = 0; i < 20; i++) engine.Step(1f / 60f);

        var text = console.Lines.Select(l => l.ToString()).ToArray();
        Assert.StartsWith("frame ", text[0]);
        Assert.Contains(" ms median, ", text[0]);
        // Timings and allocations differ from run to run, so only the shape of these lines is
        // checked.
        Assert.Matches(@"^alloc \d+ B/frame, gen0 \d+$", text[1]);
        Assert.Matches(@"^physics \d+\.\d ms/step, 1 bodies$", text[2]);
        Assert.Equal($"objects {engine.Lifecycle.LiveObjectCount} live, 7 pooled", text[3]);
        Assert.Equal(3, engine.Lifecycle.LiveObjectCount); // the canvas, its lines and the crate; the destroyed one is gone
        Assert.Equal("Old Town 2, step 1/3", text[4]);
        var last = console.Lines.Skip(DebugConsole.FigureLines).Take(4).ToArray();
        // Log lines start right after the figures, oldest first. The empty fourth row shows that
        // nothing else was logged during the run.
        Assert.Equal(["low on shells", "a broken thing", "all fine", ""], last.Select(l => l.ToString()));
        Assert.Equal([console.warningColor, console.errorColor, console.infoColor], last.Take(3).Select(l => l.Color));

        // The key toggles its canvas.
        var input = new ScriptedInput();
        engine.InputSource = input;
        input.Hold(Key.Backquote);
        engine.Step(1f / 60f);
        Assert.False(console.IsShown);
        // The key is let go for a frame so that the second Hold counts as a new press; the toggle
        // then brings the canvas back.
        input.Release(Key.Backquote);
        engine.Step(1f / 60f);
        input.Hold(Key.Backquote);
        engine.Step(1f / 60f);
        Assert.True(console.IsShown);
    }

    [Fact]
    public void An_open_console_allocates_nothing_per_frame_while_lines_arrive()
    {
        var log = new Log { WriteToStderr = false };
        var (engine, console, canvas) = Console(log);
        canvas.Enabled = true;
        using (engine.MakeCurrent())
        {
            var body = new GameObject("Crate");
            body.AddComponent<BoxCollider>();
            body.AddComponent<Rigidbody>();
        }
        PoolCensus.Of(engine).Register(new FixedPool(3));
        engine.AddService<IConsoleStatus>(new FixedStatus("Desert Base 1"));
        void Frames(int n)
        {
            for (var i = 0; i < n; i++)
            {
                // Logs on the first frame of each call and each seventh after it, so 120 frames
                // add 18 lines. The text is a constant, so the test adds no string of its own to
                // the measurement.
                if (i % 7 == 0) log.Warning("a line each few frames");
                engine.Step(1f / 60f);
            }
        }

        // Warms up outside the measurement and already puts 9 lines in the log.
        Frames(60);
        Assert.Equal(0, Allocations.Min(() => Frames(120)));
        // A filled last row means the measured frames also covered the case where new lines push
        // old ones out.
        Assert.Equal("a line each few frames", console.Lines[^1].ToString()); // more lines than rows: the rows are full
        Assert.Equal("Desert Base 1", console.Lines[DebugConsole.FigureLines - 1].ToString());
    }
}
