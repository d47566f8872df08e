using Breachline.Platform.Audio;
using Breachline.Platform.Hosting;
using Breachline.Platform.Tweens;

namespace Breachline.Game.Tests.sound;

/// <summary>A silent headless game with tweens, stepped at 1/60 s, its log captured.</summary>
internal class HeadlessGame
{
    public const float Dt = 1f / 60f;

    public HeadlessGame(int seed = 1)
    {
        Log = new Log { WriteToStderr = false };
        Log.Sink = (level, line) => Lines.Add($"{level}: {line}");
        Engine = new Engine(seed, Log);
        Engine.AddModule(new TweenEngine());
        Engine.AddModule(new AudioSystem());
    }

    public Engine Engine { get; }
    public Log Log { get; }
    public List<string> Lines { get; } = new();

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) Engine.Step(Dt);
    }

    public void StepSeconds(float seconds) => Step((int)MathF.Round(seconds / Dt));

    /// <summary>Runs <paramref name="action"/> with this game current, the way game code runs.</summary>
    public void Do(Action action)
    {
        using (Engine.MakeCurrent()) action();
    }

    public T Do<T>(Func<T> f)
    {
        using (Engine.MakeCurrent()) return f();
    }
}
