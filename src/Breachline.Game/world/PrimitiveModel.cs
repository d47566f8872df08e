using System.Numerics;
using Breachline.Platform.Objects;
using Breachline.Platform.Rendering;

namespace Breachline.Game.world;

/// <summary>
/// A readable model part from a primitive solid: data names the shape, its size and colour, and
/// optionally a tread texture whose bands run along u (a track's scroll axis).
/// </summary>
public sealed class PrimitiveModel : Component
{
    public PrimitiveShape shape = PrimitiveShape.Box;
    /// <summary>Box: full extents. Cylinder, cone: (diameter, height, unused). Sphere: (diameter). Capsule: (diameter, height).</summary>
    public Vector3 size = Vector3.One;
    public Vector4 color = new(0.5f, 0.5f, 0.5f, 1f);
    /// <summary>Bands of a tread texture along u; 0 draws plain colour.</summary>
    public int treadBands;
    public Vector4 treadColor = new(0.1f, 0.1f, 0.1f, 1f);
    public Vector2 textureScale = Vector2.One;
    public bool castShadows = true;

    // Meshes are shared by shape and size; they are built when a template is first instantiated, never per frame.
    private static readonly Dictionary<(PrimitiveShape, Vector3), Mesh> Meshes = new();

    public MeshRenderer? Renderer { get; private set; }

    protected override void OnCreate()
    {
        var r = GetComponent<MeshRenderer>() ?? GameObject.AddComponent<MeshRenderer>();
        r.mesh = MeshFor(shape, size);
        r.castShadows = castShadows;
        var m = new Material(GameObject.Name) { color = color };
        if (treadBands > 0)
        {
            m.mainTexture = Tread(treadBands, color, treadColor);
            m.mainTextureScale = textureScale;
        }
        r.sharedMaterial = m;
        Renderer = r;
    }

    private static Mesh MeshFor(PrimitiveShape shape, Vector3 size)
    {
        lock (Meshes)
        {
            if (Meshes.TryGetValue((shape, size), out var mesh)) return mesh;
            mesh = shape switch
            {
                PrimitiveShape.Cylinder => Primitives.Cylinder(size.X * 0.5f, size.Y),
                PrimitiveShape.Sphere => Primitives.Sphere(size.X * 0.5f),
                PrimitiveShape.Capsule => Primitives.Capsule(size.X * 0.5f, MathF.Max(size.Y, size.X)),
                PrimitiveShape.Cone => Primitives.Cone(size.X * 0.5f, size.Y),
                _ => Primitives.Box(size),
            };
            Meshes[(shape, size)] = mesh;
            return mesh;
        }
    }

    private static Texture Tread(int bands, Vector4 a, Vector4 b)
    {
        const int w = 64, h = 8;
        var t = new Texture(w, h, "tread");
        for (var x = 0; x < w; x++)
        {
            var phase = (float)x * bands / w % 1f;
            var c = phase < 0.35f ? b : a;
            for (var y = 0; y < h; y++) t.SetPixel(x, y, c);
        }
        return t;
    }
}
