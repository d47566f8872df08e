using Breachline.Platform.Hosting;
using Breachline.Platform.Objects;

namespace Breachline.Game.flow;

/// <summary>
/// Where the game's singletons keep themselves: one slot per engine (an engine service), so that
/// tests can run several games in one process. A destroyed holder reads as absent, so the instance
/// of a newly loaded scene can take over.
/// </summary>
public static class SingletonSlot
{
    public static T? Get<T>() where T : Component
    {
        if (!Engine.HasCurrent) return null;
        var s = Engine.Current.GetService<T>();
        return s is { IsDestroyed: false } ? s : null;
    }

    /// <summary>Takes the slot; false (and nothing changes) when a live instance holds it already.</summary>
    public static bool TryClaim<T>(T instance) where T : Component
    {
        var engine = instance.Engine;
        var s = engine.GetService<T>();
        if (s is { IsDestroyed: false } && s != instance) return false;
        engine.AddService(instance);
        return true;
    }

    /// <summary>Makes <paramref name="instance"/> the holder whether or not another one lives.</summary>
    public static void Claim<T>(T instance) where T : Component => instance.Engine.AddService(instance);
}
