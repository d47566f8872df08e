using Breachline.Platform.Hosting;
using Breachline.Platform.Scenes;

namespace Breachline.Platform.Objects;

/// <summary>
/// A named object in a scene: a transform, components, a tag and a layer. Creating one with
/// <c>new</c> puts it into the active scene (or under <paramref name="parent"/>) and it is live at once.
/// </summary>
public sealed class GameObject : EngineObject
{
    private readonly List<Component> _components = new(4);
    private string _tag = Untagged;
    private int _layer;
    private bool _activeSelf = true;
    internal Scene? _rootScene;

    public const string Untagged = "Untagged";

    public GameObject(string name = "GameObject", Transform? parent = null) : this(Engine.Current, name, parent, null) { }

    internal GameObject(Engine engine, string name, Transform? parent, Scene? scene) : base(engine)
    {
        Name = name ?? "GameObject";
        Transform = new Transform(this);
        if (parent != null && !parent.GameObject.IsDestroyed)
        {
            // Built while suspended (a template under a live parent), it waits for its configuration too.
            Dormant = parent.GameObject.Dormant || engine.Lifecycle.IsSuspended;
            Transform.AttachToParent(parent);
            ActiveInHierarchy = parent.GameObject.ActiveInHierarchy;
        }
        else
        {
            var target = scene ?? engine.Scenes.ActiveScene;
            Dormant = engine.Lifecycle.IsSuspended || target.IsLoading;
            target.AddRoot(this);
            ActiveInHierarchy = true;
        }
        engine.Lifecycle.RegisterObject(this);
    }

    public string Name { get; set; }
    public Transform Transform { get; }
    public IReadOnlyList<Component> Components => _components;
    // The list itself, for the engine's own walks: a foreach over the read-only view boxes its enumerator.
    internal List<Component> ComponentList => _components;

    /// <summary>Under construction (a template or scene still being built): no lifecycle calls yet.</summary>
    internal bool Dormant { get; set; }

    public string Tag
    {
        get => _tag;
        set
        {
            value = string.IsNullOrEmpty(value) ? Untagged : value;
            if (_tag == value) return;
            Engine.Tags.Move(this, _tag, value);
            _tag = value;
        }
    }

    public bool CompareTag(string tag) => string.Equals(_tag, tag, StringComparison.Ordinal);

    /// <summary>Layer index in [0, 31]. Values outside are clamped: layers come from data and a bad one must not crash play.</summary>
    public int Layer
    {
        get => _layer;
        set => _layer = Math.Clamp(value, 0, 31);
    }

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy { get; internal set; }

    public Scene Scene
    {
        get
        {
            var t = Transform;
            while (t.Parent != null) t = t.Parent;
            return t.GameObject._rootScene!;
        }
    }

    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed) return;
        _activeSelf = value;
        Engine.Lifecycle.OnActiveChanged(this);
    }

    // ---- components ----
    public T AddComponent<T>() where T : Component, new()
    {
        T c;
        using (Engine.MakeCurrent()) c = new T();
        Attach(c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a concrete component type", nameof(type));
        Component c;
        using (Engine.MakeCurrent()) c = (Component)Activator.CreateInstance(type)!;
        Attach(c);
        return c;
    }

    private void Attach(Component c)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add {c.GetType().Name} to destroyed object '{Name}'");
        c.GameObject = this;
        c.TypeInfo = ComponentTypeInfo.Of(c.GetType());
        _components.Add(c);
        Engine.Lifecycle.OnComponentAdded(c);
    }

    internal void RemoveComponentEntry(Component c) => _components.Remove(c);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) results.Add(t);
    }

    /// <summary>Depth-first in child order, starting with this object.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        var children = Transform.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            var found = children[i].GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        GetComponents(results);
        var children = Transform.ChildList;
        for (var i = 0; i < children.Count; i++)
            children[i].GameObject.GetComponentsInChildren(results, includeInactive);
    }

    /// <summary>This object first, then its ancestors.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var go = t.GameObject;
            if (!includeInactive && !go.ActiveInHierarchy) continue;
            var c = go.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    // ---- finding ----
    /// <summary>The first active object with the tag, or null.</summary>
    public static GameObject? FindWithTag(string tag) => Engine.Current.Tags.FindFirst(tag, null);

    public override string ToString() => $"GameObject '{Name}'";
}
