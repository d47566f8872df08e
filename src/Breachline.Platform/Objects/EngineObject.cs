using Breachline.Platform.Hosting;

namespace Breachline.Platform.Objects;

/// <summary>
/// Base of everything the engine can destroy. A C# reference never turns null by itself, so
/// "has this been destroyed?" is asked through <see cref="IsDestroyed"/> (or <see cref="IsAlive"/>).
/// </summary>
public abstract class EngineObject
{
    protected EngineObject(Engine engine) => Engine = engine;

    public Engine Engine { get; }

    /// <summary>True once the object has actually been destroyed (destroys are carried out at the end of the frame).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True while a destroy has been asked for but not yet carried out.</summary>
    public bool IsDestroyPending { get; internal set; }

    public bool IsAlive => !IsDestroyed;

    /// <summary>True when the reference is null or destroyed: the engine's notion of "gone".</summary>
    public static bool IsNullOrDestroyed(EngineObject? o) => o is null || o.IsDestroyed;

    /// <summary>Destroys at the end of the frame, or after <paramref name="delay"/> seconds of game time.</summary>
    public static void Destroy(EngineObject? o, float delay = 0f)
    {
        if (o is null || o.IsDestroyed) return;
        o.Engine.Destroy(o, delay);
    }
}
