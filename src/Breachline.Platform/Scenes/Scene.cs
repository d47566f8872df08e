using Breachline.Platform.Objects;

namespace Breachline.Platform.Scenes;

/// <summary>A set of root objects that are loaded and unloaded together.</summary>
public sealed class Scene
{
    private readonly List<GameObject> _roots = new();

    internal Scene(string name, int handle)
    {
        Name = name;
        Handle = handle;
    }

    public string Name { get; }
    public int Handle { get; }
    public bool IsLoaded { get; internal set; }
    /// <summary>Still being built by a load; objects created into it stay dormant until it completes.</summary>
    public bool IsLoading { get; internal set; }
    public IReadOnlyList<GameObject> RootObjects => _roots;

    /// <summary>Scene-wide settings a content scene can carry (sky, fog, light); the renderer reads them.</summary>
    public SceneSettings Settings { get; set; } = new();

    internal void AddRoot(GameObject go)
    {
        go._rootScene = this;
        _roots.Add(go);
    }

    internal void RemoveRoot(GameObject go)
    {
        _roots.Remove(go);
        if (go._rootScene == this) go._rootScene = null;
    }

    internal int RootIndexOf(GameObject go) => _roots.IndexOf(go);

    public override string ToString() => $"Scene '{Name}'";
}
