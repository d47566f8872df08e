using System.Collections.Concurrent;
using Breachline.Platform.Hosting;
using Breachline.Platform.Objects;

namespace Breachline.Platform.Content;

/// <summary>
/// One default-constructed instance per type, so the validator can apply range rules to fields the
/// data leaves out (a table that must not be empty). Components need an engine to exist, so theirs
/// are made on a pool thread with a throwaway engine: the caller's current engine stays untouched.
/// </summary>
internal static class DefaultValues
{
    private static readonly ConcurrentDictionary<Type, object?> Cache = new();

    public static object? Of(Type t) => Cache.GetOrAdd(t, static type =>
    {
        try
        {
            if (!typeof(Component).IsAssignableFrom(type)) return Activator.CreateInstance(type);
            return Task.Run(() =>
            {
                if (!Engine.HasCurrent) _ = new Engine(0, new Log { WriteToStderr = false });
                return Activator.CreateInstance(type);
            }).GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is MissingMethodException or System.Reflection.TargetInvocationException)
        {
            // No usable default: only the values the data names are checked.
            return null;
        }
    });
}
