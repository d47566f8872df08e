using Breachline.Platform.Scenes;

namespace Breachline.Platform.Objects;

/// <summary>Objects by tag, in creation order, so finding by tag does not walk every scene.</summary>
public sealed class TagRegistry
{
    private readonly Dictionary<string, List<GameObject>> _byTag = new(StringComparer.Ordinal);

    internal void Move(GameObject go, string from, string to)
    {
        if (_byTag.TryGetValue(from, out var old)) old.Remove(go);
        if (!_byTag.TryGetValue(to, out var list)) _byTag[to] = list = new List<GameObject>();
        list.Add(go);
    }

    internal void Remove(GameObject go)
    {
        if (_byTag.TryGetValue(go.Tag, out var list)) list.Remove(go);
    }

    /// <summary>The first live, active object with <paramref name="tag"/>, optionally only in <paramref name="scene"/>.</summary>
    public GameObject? FindFirst(string tag, Scene? scene)
    {
        if (!_byTag.TryGetValue(tag, out var list)) return null;
        foreach (var go in list)
            if (!go.IsDestroyed && !go.Dormant && go.ActiveInHierarchy && (scene == null || go.Scene == scene)) return go;
        return null;
    }

    /// <summary>Appends every live, active object with the tag to <paramref name="results"/>; returns how many were added.</summary>
    public int FindAll(string tag, List<GameObject> results, Scene? scene = null)
    {
        if (!_byTag.TryGetValue(tag, out var list)) return 0;
        var n = 0;
        foreach (var go in list)
        {
            if (go.IsDestroyed || go.Dormant || !go.ActiveInHierarchy || (scene != null && go.Scene != scene)) continue;
            results.Add(go);
            n++;
        }
        return n;
    }
}
