using Breachline.Platform.Hosting;

namespace Breachline.Game.flow;

/// <summary>
/// The one writer of the engine's time scale and physics step. A pause sets a constant time scale
/// that holds against every other request (bullet time) until <see cref="ResetTime"/>.
/// State is kept per engine so that several games can run in one process (tests).
/// </summary>
public static class TimeManager
{
    private sealed class State
    {
        public float defaultTimeScale;
        public float defaultFixedDeltaTime;
        public bool isTimeScaleFixed;
    }

    private static State For(Engine engine)
    {
        var s = engine.GetService<State>();
        if (s != null) return s;
        s = new State { defaultTimeScale = engine.Time.timeScale, defaultFixedDeltaTime = engine.Time.fixedDeltaTime };
        engine.AddService(s);
        return s;
    }

    /// <summary>Takes the engine's clock settings as the defaults now, at start-up, rather than at the first
    /// change of pace (in play).</summary>
    public static void Attach(Engine engine) => For(engine);

    public static float DefaultTimeScale => For(Engine.Current).defaultTimeScale;
    public static float DefaultFixedDeltaTime => For(Engine.Current).defaultFixedDeltaTime;
    public static bool IsTimeScaleFixed => For(Engine.Current).isTimeScaleFixed;

    public static void SetTimeScale(float timeScale)
    {
        var engine = Engine.Current;
        if (For(engine).isTimeScaleFixed) return;
        engine.Time.timeScale = timeScale;
    }

    public static void SetTimeScale(float timeScale, float deltaTime)
    {
        var engine = Engine.Current;
        if (For(engine).isTimeScaleFixed) return;
        engine.Time.timeScale = timeScale;
        engine.Time.fixedDeltaTime = deltaTime;
    }

    public static void SetConstTimeScale(float timeScale)
    {
        var engine = Engine.Current;
        var s = For(engine);
        if (s.isTimeScaleFixed) return;
        s.isTimeScaleFixed = true;
        engine.Time.timeScale = timeScale;
    }

    public static void SetConstTimeScale(float timeScale, float deltaTime)
    {
        var engine = Engine.Current;
        var s = For(engine);
        if (s.isTimeScaleFixed) return;
        s.isTimeScaleFixed = true;
        engine.Time.timeScale = timeScale;
        engine.Time.fixedDeltaTime = deltaTime;
    }

    public static void ResetTime()
    {
        var engine = Engine.Current;
        var s = For(engine);
        s.isTimeScaleFixed = false;
        engine.Time.timeScale = s.defaultTimeScale;
        engine.Time.fixedDeltaTime = s.defaultFixedDeltaTime;
    }
}
