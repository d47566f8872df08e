using BenchmarkDotNet.Running;

namespace Breachline.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        // Window benchmarks cannot run inside BenchmarkDotNet's child processes without a display of their own.
        if (args.Length > 0 && args[0] == "render") return Rendering.RenderComparison.Run(args[1..]);
        if (args.Length > 0 && args[0] == "outline") return Rendering.OutlineComparison.Run(args[1..]);
        if (args.Length > 0 && args[0] == "fight") return Rendering.FightComparison.Run(args[1..]);
        if (args.Length > 0 && args[0] == "first-frame") return Rendering.FirstFrameComparison.Run(args[1..]);
        if (args.Length > 0 && args[0] == "bare-window") return Rendering.FirstFrameComparison.BareWindow();
        // Whole runs of the game, each in its own process: start-up and the JIT's warm-up are part of what it measures.
        if (args.Length > 0 && args[0] == "autoplay") return Flow.AutoplayRunBench.Run(args[1..]);
        if (args.Length > 0 && args[0] == "memory") return Flow.LoadMemoryBench.Run(args[1..]);
        // Timed by hand: a crowd falling is a scene that changes from step to step, not one call to repeat.
        if (args.Length > 0 && args[0] == "ragdoll") return Physics.RagdollBench.Run(args[1..]);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
