using Breachline.Platform.Objects;

namespace Breachline.Platform.Content;

/// <summary>
/// A relative object path as data writes it: <c>"."</c> or <c>""</c> for the object itself, <c>".."</c>
/// steps up, names step down (<c>"../Turret/Gun"</c>). Above a scene's root objects the first name
/// picks a root object; a template's paths may not leave the template.
/// </summary>
internal readonly record struct ObjectRoute(int ups, string[] names, string text)
{
    public static ObjectRoute? Parse(string text, out string? error)
    {
        error = null;
        var ups = 0;
        var names = new List<string>();
        foreach (var part in text.Split('/'))
        {
            if (part is "" or ".") continue;
            if (part == "..")
            {
                if (names.Count > 0)
                {
                    error = $"an object path with \"..\" only at its start, found \"{text}\"";
                    return null;
                }
                ups++;
            }
            else names.Add(part);
        }
        return new ObjectRoute(ups, names.ToArray(), text);
    }

    /// <summary>Follows the path through a compiled tree (the validator's walk).</summary>
    public NodePlan? Resolve(NodePlan from)
    {
        var n = from;
        for (var i = 0; i < ups; i++)
        {
            n = n.parent;
            if (n == null) return null;
        }
        foreach (var name in names)
        {
            NodePlan? next = null;
            foreach (var c in n.children)
                if (c.name == name) { next = c; break; }
            if (next == null) return null;
            n = next;
        }
        return n.isSceneLevel ? null : n;
    }

    /// <summary>Follows the path through built objects; the same walk as <see cref="Resolve(NodePlan)"/>.</summary>
    public GameObject? Resolve(GameObject from, List<GameObject>? sceneRoots)
    {
        Transform? t = from.Transform;
        var atSceneLevel = false;
        for (var i = 0; i < ups; i++)
        {
            if (t!.Parent == null)
            {
                if (sceneRoots == null || i != ups - 1) return null;
                atSceneLevel = true;
                break;
            }
            t = t.Parent;
        }
        var k = 0;
        if (atSceneLevel)
        {
            if (names.Length == 0) return null;
            t = null;
            foreach (var r in sceneRoots!)
                if (r.Name == names[0]) { t = r.Transform; break; }
            if (t == null) return null;
            k = 1;
        }
        for (; k < names.Length; k++)
        {
            Transform? next = null;
            var children = t!.Children;
            for (var c = 0; c < children.Count; c++)
                if (children[c].Name == names[k]) { next = children[c]; break; }
            if (next == null) return null;
            t = next;
        }
        return t!.GameObject;
    }
}
