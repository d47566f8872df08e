using Breachline.Platform.Content;

namespace Breachline.Platform.Physics;

/// <summary>
/// The physics layers as designers name them, and which named pairs never collide. Objects in content
/// may then give their layer by name (<c>"layer": "Fragment"</c>). Entry i of <see cref="names"/>
/// names layer i; an empty entry leaves that layer's name as it was.
/// </summary>
public sealed class PhysicsLayerSettings : Asset
{
    public List<string> names = new();
    public List<LayerPair> ignoredCollisions = new();

    /// <summary>The first problem with the settings (a duplicate name, a pair naming no layer), or null.</summary>
    public string? Problem()
    {
        if (names.Count > PhysicsLayers.Count) return $"names: expected at most {PhysicsLayers.Count} layers, found {names.Count}";
        for (var i = 0; i < names.Count; i++)
            for (var j = 0; j < i; j++)
                if (names[i].Length > 0 && string.Equals(names[i], names[j], StringComparison.Ordinal))
                    return $"names[{i}]: expected a name no other layer has, found \"{names[i]}\", also layer {j}";
        var probe = new PhysicsLayers();
        probe.SetNames(names);
        for (var i = 0; i < ignoredCollisions.Count; i++)
        {
            var pair = ignoredCollisions[i];
            if (probe.NameToLayer(pair.a) < 0) return $"ignoredCollisions[{i}].a: expected a layer name, found \"{pair.a}\"";
            if (probe.NameToLayer(pair.b) < 0) return $"ignoredCollisions[{i}].b: expected a layer name, found \"{pair.b}\"";
        }
        return null;
    }

    /// <summary>Names the layers and switches off the listed pairs; other pairs keep colliding.</summary>
    public void ApplyTo(PhysicsLayers layers)
    {
        var problem = Problem();
        if (problem != null) throw new InvalidOperationException($"{this}: {problem}");
        var given = new List<string>(names.Count);
        for (var i = 0; i < names.Count; i++) given.Add(names[i].Length > 0 ? names[i] : layers.LayerToName(i));
        layers.SetNames(given);
        foreach (var pair in ignoredCollisions) layers.IgnoreLayerCollision(layers.NameToLayer(pair.a), layers.NameToLayer(pair.b));
    }
}
