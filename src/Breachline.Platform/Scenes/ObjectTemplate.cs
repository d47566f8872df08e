using System.Numerics;
using Breachline.Platform.Hosting;
using Breachline.Platform.Objects;

namespace Breachline.Platform.Scenes;

/// <summary>
/// A recipe for an object tree. Each instantiation builds a fresh tree; components come to life
/// only once the whole tree exists (see <see cref="LifecycleRunner"/>). Content templates and
/// templates written in code share this contract.
/// </summary>
public abstract class ObjectTemplate
{
    public abstract string Name { get; }

    /// <summary>Builds the tree under <paramref name="parent"/> (or at the root of the active scene).
    /// Called with lifecycle suspended: do not rely on callbacks here.</summary>
    protected abstract GameObject Build(Engine engine, Transform? parent);

    public GameObject Instantiate(Engine engine, Transform? parent = null) =>
        Instantiate(engine, null, null, parent);

    public GameObject Instantiate(Engine engine, Vector3? position, Quaternion? rotation, Transform? parent = null)
    {
        GameObject root;
        using (engine.Lifecycle.Suspend())
        using (engine.MakeCurrent())
        {
            root = Build(engine, parent);
            if (position.HasValue) root.Transform.Position = position.Value;
            if (rotation.HasValue) root.Transform.Rotation = rotation.Value;
        }
        // A template built inside a loading scene comes to life with that scene.
        if (!engine.Lifecycle.IsSuspended && !root.Scene.IsLoading && (parent == null || !parent.GameObject.Dormant))
            engine.Lifecycle.Awaken(root);
        return root;
    }

    public override string ToString() => $"Template '{Name}'";
}

/// <summary>A template written in code.</summary>
public sealed class CodeTemplate(string name, Func<Engine, Transform?, GameObject> build) : ObjectTemplate
{
    public override string Name => name;
    protected override GameObject Build(Engine engine, Transform? parent) => build(engine, parent);
}
