using System.Numerics;

namespace Breachline.Platform.Content;

/// <summary>One object of a compiled template or scene, with nested template instances already expanded.</summary>
internal sealed class NodePlan
{
    public string name = "GameObject";
    public string? tag;
    public int layer;
    public bool active = true;
    public Vector3 position;
    public Quaternion rotation = Quaternion.Identity;
    public Vector3 scale = Vector3.One;
    public readonly List<ComponentPlan> components = new();
    public readonly List<NodePlan> children = new();
    public NodePlan? parent;
    /// <summary>The node above a scene's root objects; it builds nothing.</summary>
    public bool isSceneLevel;
    /// <summary>A component entry here named an unknown type; checks that need a component stay quiet
    /// rather than repeat that one problem.</summary>
    public bool hasUnknownComponent;

    public int CountObjects()
    {
        var n = isSceneLevel ? 0 : 1;
        foreach (var c in children) n += c.CountObjects();
        return n;
    }

    /// <summary>A copy that overrides can change without touching the template it came from.</summary>
    public NodePlan Clone(NodePlan? newParent)
    {
        var n = new NodePlan
        {
            name = name,
            tag = tag,
            layer = layer,
            active = active,
            position = position,
            rotation = rotation,
            scale = scale,
            parent = newParent,
            isSceneLevel = isSceneLevel,
            hasUnknownComponent = hasUnknownComponent,
        };
        foreach (var c in components) n.components.Add(c.Clone());
        foreach (var c in children) n.children.Add(c.Clone(n));
        return n;
    }

    /// <summary>Levels from here up to the top of the file it sits in; -1 in a scene (whose top builds nothing).</summary>
    public int DepthInFile()
    {
        var d = 0;
        for (var p = parent; p != null; p = p.parent)
        {
            if (p.isSceneLevel) return -1;
            d++;
        }
        return d;
    }
}
