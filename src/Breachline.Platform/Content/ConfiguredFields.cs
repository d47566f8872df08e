using System.Collections.Concurrent;
using System.Reflection;

namespace Breachline.Platform.Content;

/// <summary>
/// The one rule for what data may set: every public, writable instance field of a component, asset
/// or plain record, unless it carries <see cref="NotConfiguredAttribute"/>. Properties never are.
/// </summary>
internal static class ConfiguredFields
{
    private static readonly ConcurrentDictionary<Type, Dictionary<string, FieldInfo>> Cache = new();

    public static Dictionary<string, FieldInfo> Of(Type t) => Cache.GetOrAdd(t, static type =>
    {
        var d = new Dictionary<string, FieldInfo>(StringComparer.Ordinal);
        foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public))
        {
            if (f.IsInitOnly || f.IsDefined(typeof(NotConfiguredAttribute), true)) continue;
            d.TryAdd(f.Name, f);
        }
        return d;
    });
}
