using Breachline.Platform.Hosting;

namespace Breachline.Platform.Tweens;

public static class EngineTweens
{
    /// <summary>The engine's tween module. Forgetting to register it is a set-up error, reported at the first use.</summary>
    public static TweenEngine Tweens(this Engine engine) =>
        engine.GetModule<TweenEngine>()
        ?? throw new InvalidOperationException("No TweenEngine is registered on this engine; add one with engine.AddModule(new TweenEngine()).");
}
