using System.Collections.Concurrent;
using System.Reflection;

namespace Breachline.Platform.Objects;

/// <summary>
/// Turns "call method X on this component" into a cached open delegate, so a call by name costs one
/// dictionary look-up the first time and a plain delegate call after that.
/// </summary>
internal static class MethodInvoker
{
    private static readonly ConcurrentDictionary<(Type, string), Action<object?>?> Cache = new();
    private static readonly MethodInfo MakeMethod = typeof(MethodInvoker).GetMethod(nameof(Make), BindingFlags.NonPublic | BindingFlags.Static)!;

    public static Action<object?>? Resolve(Type type, string name) =>
        Cache.GetOrAdd((type, name), static key =>
        {
            var m = key.Item1.GetMethod(key.Item2, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.FlattenHierarchy, Type.EmptyTypes);
            if (m == null || m.ReturnType != typeof(void)) return null;
            return (Action<object?>)MakeMethod.MakeGenericMethod(m.DeclaringType!).Invoke(null, [m])!;
        });

    private static Action<object?> Make<T>(MethodInfo m) where T : class
    {
        var open = m.CreateDelegate<Action<T>>();
        return o => open((T)o!);
    }
}
