using System.Numerics;
using Breachline.Platform.Objects;
using Breachline.Platform.Rendering;

namespace Breachline.Game.Tests.enemies;

/// <summary>Where the meshes drawn under an object stand this frame, in world space.</summary>
internal static class FigureBounds
{
    /// <summary>The box around every mesh under <paramref name="root"/>.</summary>
    public static (Vector3 min, Vector3 max) Of(GameObject root)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var r in Renderers(root))
            foreach (var p in Corners(r))
            {
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
        return (min, max);
    }

    /// <summary>The highest point of each mesh under <paramref name="root"/>, with the name of its part.</summary>
    public static List<(string part, float top)> Tops(GameObject root) =>
        Renderers(root).Select(r => (r.GameObject.Name, Corners(r).Max(p => p.Y))).ToList();

    private static List<MeshRenderer> Renderers(GameObject root)
    {
        var renderers = new List<MeshRenderer>();
        root.GetComponentsInChildren(renderers, true);
        return renderers.Where(r => r.mesh != null).ToList();
    }

    private static IEnumerable<Vector3> Corners(MeshRenderer r)
    {
        var b = r.mesh!.bounds;
        var m = r.Transform.LocalToWorldMatrix;
        for (var i = 0; i < 8; i++)
            yield return Vector3.Transform(new Vector3((i & 1) == 0 ? b.Min.X : b.Max.X, (i & 2) == 0 ? b.Min.Y : b.Max.Y, (i & 4) == 0 ? b.Min.Z : b.Max.Z), m);
    }
}
