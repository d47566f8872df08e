/*
 * Walks a component type's inheritance chain by reflection on first request, then serves the flags
 * from a static cache, one shared instance per type.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Breachline.Platform.Objects;

/// <summary>Which lifecycle methods a component type overrides, found once per type.</summary>
internal sealed class ComponentTypeInfo
{
    private static readonly ConcurrentDictionary<Type, ComponentTypeInfo> Cache = new();

    public bool hasFrame, hasAfterFrame, hasPhysicsStep, hasFirstFrame, hasPause;

    /// <summary>
    /// These strings must match Component's method names; a mismatch silently yields false.
    /// </summary>
    public static ComponentTypeInfo Of(Type t) => Cache.GetOrAdd(t, static type => new ComponentTypeInfo
    {
        hasFrame = Overrides(type, "OnFrame"),
        hasAfterFrame = Overrides(type, "OnAfterFrame"),
        hasPhysicsStep = Overrides(type, "OnPhysicsStep"),
        hasFirstFrame = Overrides(type, "OnFirstFrame"),
        hasPause = Overrides(type, "OnApplicationPause"),
    });

    private static bool Overrides(Type type, string name)
    {
        // Stops before Component, whose own virtuals would otherwise match for every type;
        // overrides inherited from intermediate classes still count.
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.DeclaredOnly);
            // A same-named method that merely hides the virtual is its own base definition, so it
            // is not counted.
            if (m != null && m.GetBaseDefinition().DeclaringType == typeof(Component)) return true;
        }
        return false;
    }
}
