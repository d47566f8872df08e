using System.Numerics;
using Breachline.Platform.Content;
using Breachline.Platform.Hosting;
using Breachline.Platform.UI;

namespace Breachline.Game.ui;

/// <summary>
/// A small picture described as data (a gradient and filled shapes, painted in order) and
/// rendered once into a texture on first use: the chapter icons of the menu. Edges are smoothed
/// by sampling each pixel four times.
/// </summary>
public sealed class IconPicture : Asset
{
    [Range(8, 1024)] public int size = 128;
    public Vector4 backgroundTop = new(0.3f, 0.5f, 0.8f, 1f);
    public Vector4 backgroundBottom = new(0.6f, 0.75f, 0.9f, 1f);
    public List<IconShape> shapes = new();

    private UiTexture? _texture;

    public UiTexture Texture => _texture ??= Render();

    /// <summary>The picture with asset id <paramref name="id"/> in the engine's content, or null
    /// for an empty id, no content, or an id that names something else.</summary>
    public static IconPicture? Find(Engine engine, string? id)
    {
        if (string.IsNullOrEmpty(id)) return null;
        var registry = engine.GetService<AssetRegistry>();
        return registry != null && registry.Catalog.HasAsset(id) ? registry.Get(id) as IconPicture : null;
    }

    private UiTexture Render()
    {
        var n = size;
        var tex = new UiTexture(n, n);
        var rgba = tex.Rgba;
        Span<Vector2> samples = [new(0.25f, 0.25f), new(0.75f, 0.25f), new(0.25f, 0.75f), new(0.75f, 0.75f)];
        for (var y = 0; y < n; y++)
            for (var x = 0; x < n; x++)
            {
                var sum = Vector4.Zero;
                foreach (var s in samples)
                {
                    // Rows run top-down in the texture; pictures are described y-up.
                    var p = new Vector2((x + s.X) / n, 1f - (y + s.Y) / n);
                    var col = Vector4.Lerp(backgroundBottom, backgroundTop, p.Y);
                    foreach (var shape in shapes)
                        if (Contains(shape, p)) col = Over(shape.color, col);
                    sum += col;
                }
                var c = Vector4.Clamp(sum / samples.Length, Vector4.Zero, Vector4.One) * 255f;
                var i = (y * n + x) * 4;
                rgba[i] = (byte)c.X;
                rgba[i + 1] = (byte)c.Y;
                rgba[i + 2] = (byte)c.Z;
                rgba[i + 3] = (byte)c.W;
            }
        tex.MarkChanged();
        return tex;
    }

    private static Vector4 Over(Vector4 top, Vector4 under)
    {
        var a = top.W;
        var rgb = new Vector3(top.X, top.Y, top.Z) * a + new Vector3(under.X, under.Y, under.Z) * (1f - a);
        return new Vector4(rgb, a + under.W * (1f - a));
    }

    private static bool Contains(IconShape s, Vector2 p)
    {
        switch (s.kind)
        {
            case IconShape.Kind.Rectangle:
                var d = Vector2.Abs(p - s.center);
                return d.X <= s.size.X * 0.5f && d.Y <= s.size.Y * 0.5f;
            case IconShape.Kind.Ellipse:
                if (s.size.X <= 0f || s.size.Y <= 0f) return false;
                var q = (p - s.center) / (s.size * 0.5f);
                return q.LengthSquared() <= 1f;
            default:
                if (MathF.Abs(Edge(s.a, s.b, s.c)) < 1e-6f) return false; // a flat triangle covers nothing
                var e0 = Edge(s.a, s.b, p);
                var e1 = Edge(s.b, s.c, p);
                var e2 = Edge(s.c, s.a, p);
                return (e0 >= 0f && e1 >= 0f && e2 >= 0f) || (e0 <= 0f && e1 <= 0f && e2 <= 0f);
        }
    }

    private static float Edge(Vector2 a, Vector2 b, Vector2 p) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
}
