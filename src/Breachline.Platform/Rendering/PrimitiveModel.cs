using System.Numerics;
using Breachline.Platform.Objects;
using Breachline.Platform.Physics;

namespace Breachline.Platform.Rendering;

/// <summary>
/// A model described by data alone: a primitive shape with a plain material, built into a
/// <see cref="MeshRenderer"/> on the same object when it is created (optionally with a matching
/// collider). Identical descriptions share one mesh and one material, so a street of equal houses
/// draws in few batches.
/// </summary>
public sealed class PrimitiveModel : Component
{
    public PrimitiveShape shape = PrimitiveShape.Box;
    /// <summary>Box and plane/terrain extents; for round shapes x is the diameter and y the height.</summary>
    public Vector3 size = Vector3.One;
    /// <summary>Where the shape sits in the object: a box or cylinder raised by half its height stands on the ground.</summary>
    public Vector3 offset;
    public int segments = 16;
    public Vector4 color = Vector4.One;
    public Vector4 emissionColor = new(0, 0, 0, 1);
    public float specular = 0.2f;
    public float shininess = 24f;
    public SurfacePattern pattern = SurfacePattern.None;
    /// <summary>The pattern's darker colour as a fraction of white (0 = black, 1 = no pattern).</summary>
    [Content.Range(0f, 1f)] public float patternContrast = 0.8f;
    public Vector2 textureScale = Vector2.One;
    public int patternSeed = 1;
    /// <summary>Terrain only: peak height of the relief, its wavelength in units, and a radius around the centre kept flat.</summary>
    public float reliefHeight = 0.6f;
    [Content.Min(0.1f)] public float reliefWavelength = 30f;
    public float flatRadius;
    public bool castShadows = true;
    public bool receiveShadows = true;
    /// <summary>Adds a collider of the same shape (boxes: a box; terrain and planes: their mesh; others: none).</summary>
    public bool addCollider;
    /// <summary>A material from the content's assets, used instead of the one these fields describe.</summary>
    public MaterialAsset? material;

    // Keyed by the values themselves: a key string built for every model made would be garbage at every load and every pooled spawn.
    // Seven fields at most: a wider tuple boxes its tail to hash.
    private static readonly Dictionary<(PrimitiveShape, Vector3, Vector3, int, (float, float, float), int), Mesh> Meshes = new();
    private static readonly Dictionary<(Vector4, Vector4, (float, float), SurfacePattern, float, Vector2, int), Material> Materials = new();

    /// <summary>The relief of a terrain described by these fields at (x, z) in the object's space.</summary>
    public static float Relief(float x, float z, float height, float wavelength, float flatRadius, int seed)
    {
        var k = MathF.Tau / MathF.Max(0.1f, wavelength);
        var p = seed * 1.618f;
        var h = MathF.Sin(x * k + p) * MathF.Cos(z * k * 0.8f - p) * 0.6f
                + MathF.Sin((x * 0.6f + z * 0.9f) * k * 0.5f + p * 2f) * 0.4f;
        var r = MathF.Sqrt(x * x + z * z);
        var fade = flatRadius <= 0f ? 1f : Math.Clamp((r - flatRadius) / MathF.Max(1f, flatRadius * 0.5f), 0f, 1f);
        return h * height * fade;
    }

    protected internal override void OnCreate()
    {
        var mesh = SharedMesh();
        var renderer = GetComponent<MeshRenderer>() ?? GameObject.AddComponent<MeshRenderer>();
        renderer.mesh = mesh;
        renderer.sharedMaterial = material?.Material ?? SharedMaterial();
        renderer.castShadows = castShadows;
        renderer.receiveShadows = receiveShadows;
        if (!addCollider) return;
        if (shape == PrimitiveShape.Box)
        {
            var box = GameObject.AddComponent<BoxCollider>();
            box.size = size;
            box.center = offset;
        }
        else if (shape is PrimitiveShape.Plane or PrimitiveShape.Terrain)
        {
            GameObject.AddComponent<MeshCollider>().SetSharedMesh(mesh.vertices, mesh.triangles);
        }
    }

    private Mesh SharedMesh()
    {
        var s = Vector3.Max(size, new Vector3(0.01f));
        var n = Math.Clamp(segments, 3, 96);
        var key = (shape, s, offset, n, (reliefHeight, reliefWavelength, flatRadius), patternSeed);
        lock (Meshes)
        {
            if (Meshes.TryGetValue(key, out var cached)) return cached;
            var mesh = shape switch
            {
                PrimitiveShape.Sphere => Primitives.Sphere(s.X * 0.5f, n, Math.Max(4, n * 2 / 3)),
                PrimitiveShape.Cylinder => Primitives.Cylinder(s.X * 0.5f, s.Y, n),
                PrimitiveShape.Capsule => Primitives.Capsule(s.X * 0.5f, s.Y, n, Math.Max(2, n / 3)),
                PrimitiveShape.Cone => Primitives.Cone(s.X * 0.5f, s.Y, n),
                PrimitiveShape.Plane => Primitives.Plane(s.X, s.Z, Math.Max(1, n / 4)),
                PrimitiveShape.Terrain => Terrain(s),
                _ => Primitives.Box(s),
            };
            if (offset != Vector3.Zero)
            {
                var v = mesh.vertices;
                for (var i = 0; i < v.Length; i++) v[i] += offset;
                mesh.vertices = v;
            }
            Meshes[key] = mesh;
            return mesh;
        }
    }

    private Mesh Terrain(Vector3 s)
    {
        float h = reliefHeight, w = reliefWavelength, flat = flatRadius;
        var seed = patternSeed;
        var cells = Math.Clamp((int)(MathF.Max(s.X, s.Z) / 4f), 8, 160);
        return Primitives.HeightField(s.X, s.Z, cells, cells, (x, z) => Relief(x, z, h, w, flat, seed));
    }

    private Material SharedMaterial()
    {
        var key = (color, emissionColor, (specular, shininess), pattern, patternContrast, textureScale, patternSeed);
        lock (Materials)
        {
            if (Materials.TryGetValue(key, out var cached)) return cached;
            var dark = new Vector4(patternContrast, patternContrast, patternContrast, 1f);
            var material = new Material(GameObject.Name)
            {
                color = color,
                emissionColor = emissionColor,
                specular = specular,
                shininess = shininess,
                mainTextureScale = textureScale,
                mainTexture = SurfacePatterns.Make(pattern, dark, patternSeed),
            };
            Materials[key] = material;
            return material;
        }
    }
}
