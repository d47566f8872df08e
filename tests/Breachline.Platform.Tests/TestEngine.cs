using Breachline.Platform.Hosting;
using Breachline.Platform.Input;

namespace Breachline.Platform.Tests;

/// <summary>A headless engine stepped by a fixed 1/60 s, with its log captured.</summary>
public sealed class TestEngine
{
    public const float Dt = 1f / 60f;

    public TestEngine(int seed = 1)
    {
        Log = new Log { WriteToStderr = false };
        Log.Sink = (level, line) => Lines.Add($"{level}: {line}");
        Engine = new Engine(seed, Log);
        Engine.InputSource = Input;
        // Tests run in parallel on a busy machine: loads advance by counted slices, never by wall time.
        Engine.Scenes.SlicesPerFrame = 64;
    }

    public Engine Engine { get; }
    public Log Log { get; }
    public ScriptedInput Input { get; } = new();
    public List<string> Lines { get; } = new();

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) Engine.Step(Dt);
    }

    public void StepSeconds(float seconds) => Step((int)MathF.Ceiling(seconds / Dt));
}
