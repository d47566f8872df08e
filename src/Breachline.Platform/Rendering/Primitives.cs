using System.Numerics;

namespace Breachline.Platform.Rendering;

/// <summary>
/// Generated meshes, centred on the origin, y up, with outward winding and unit normals.
/// Sizes are clamped to a tiny positive minimum and segment counts to a usable minimum, so odd
/// designer values give a small mesh rather than an exception.
/// </summary>
public static class Primitives
{
    private const float MinSize = 1e-4f;

    public static Mesh Box(Vector3 size)
    {
        var h = Vector3.Max(size, new Vector3(MinSize)) * 0.5f;
        var b = new MeshBuilder();
        b.AddFace(new Vector3(h.X, 0, 0), new Vector3(0, 0, -h.Z), new Vector3(0, h.Y, 0), Vector2.One);
        b.AddFace(new Vector3(-h.X, 0, 0), new Vector3(0, 0, h.Z), new Vector3(0, h.Y, 0), Vector2.One);
        b.AddFace(new Vector3(0, h.Y, 0), new Vector3(h.X, 0, 0), new Vector3(0, 0, -h.Z), Vector2.One);
        b.AddFace(new Vector3(0, -h.Y, 0), new Vector3(h.X, 0, 0), new Vector3(0, 0, h.Z), Vector2.One);
        b.AddFace(new Vector3(0, 0, h.Z), new Vector3(h.X, 0, 0), new Vector3(0, h.Y, 0), Vector2.One);
        b.AddFace(new Vector3(0, 0, -h.Z), new Vector3(-h.X, 0, 0), new Vector3(0, h.Y, 0), Vector2.One);
        return b.ToMesh("box");
    }

    public static Mesh Box(float size = 1f) => Box(new Vector3(size));

    public static Mesh Sphere(float radius = 0.5f, int slices = 24, int stacks = 16)
    {
        radius = Math.Max(MinSize, radius);
        slices = Math.Max(3, slices);
        stacks = Math.Max(2, stacks);
        var b = new MeshBuilder();
        for (var r = 0; r <= stacks; r++)
        {
            var phi = -MathF.PI / 2 + MathF.PI * r / stacks;
            Ring(b, slices, phi, radius, 0f, (float)r / stacks);
        }
        b.AddGrid(0, stacks + 1, slices + 1, flip: true);
        return b.ToMesh("sphere");
    }

    /// <summary>A capsule along y: total height includes both caps (at least the diameter).</summary>
    public static Mesh Capsule(float radius = 0.5f, float height = 2f, int slices = 24, int capStacks = 8)
    {
        radius = Math.Max(MinSize, radius);
        height = Math.Max(2 * radius, height);
        slices = Math.Max(3, slices);
        capStacks = Math.Max(1, capStacks);
        var half = height / 2 - radius;
        var b = new MeshBuilder();
        var rows = 0;
        for (var r = 0; r <= capStacks; r++, rows++)
            Ring(b, slices, -MathF.PI / 2 + MathF.PI / 2 * r / capStacks, radius, -half, (float)r / (2 * capStacks + 1));
        for (var r = 0; r <= capStacks; r++, rows++)
            Ring(b, slices, MathF.PI / 2 * r / capStacks, radius, half, (float)(r + capStacks + 1) / (2 * capStacks + 1));
        b.AddGrid(0, rows, slices + 1, flip: true);
        return b.ToMesh("capsule");
    }

    /// <summary>A closed cylinder along y.</summary>
    public static Mesh Cylinder(float radius = 0.5f, float height = 1f, int slices = 24) =>
        Frustum(radius, radius, height, slices, "cylinder");

    /// <summary>A closed cone along y, base at −height/2, apex at +height/2.</summary>
    public static Mesh Cone(float radius = 0.5f, float height = 1f, int slices = 24) =>
        Frustum(radius, 0f, height, slices, "cone");

    /// <summary>
    /// A flat grid in the xz plane facing +y, <paramref name="subdivisions"/> cells per side,
    /// texture coordinates 0..1 over the whole plane.
    /// </summary>
    public static Mesh Plane(float width = 10f, float depth = 10f, int subdivisions = 1) =>
        HeightField(width, depth, subdivisions, subdivisions, static (_, _) => 0f, "plane");

    /// <summary>
    /// Terrain: a grid over the xz plane whose height is <paramref name="height"/>(x, z) in the
    /// mesh's own coordinates. Cells are capped so the mesh stays drawable in one piece.
    /// </summary>
    public static Mesh HeightField(float width, float depth, int cellsX, int cellsZ, Func<float, float, float> height, string name = "terrain")
    {
        ArgumentNullException.ThrowIfNull(height);
        width = Math.Max(MinSize, width);
        depth = Math.Max(MinSize, depth);
        cellsX = Math.Clamp(cellsX, 1, 250);
        cellsZ = Math.Clamp(cellsZ, 1, 250);
        var b = new MeshBuilder();
        for (var iz = 0; iz <= cellsZ; iz++)
            for (var ix = 0; ix <= cellsX; ix++)
            {
                var u = (float)ix / cellsX;
                var v = (float)iz / cellsZ;
                var x = (u - 0.5f) * width;
                var z = (v - 0.5f) * depth;
                var y = height(x, z);
                if (!float.IsFinite(y)) y = 0f;
                b.AddVertex(new Vector3(x, y, z), Vector3.UnitY, new Vector2(u, v));
            }
        b.AddGrid(0, cellsZ + 1, cellsX + 1, flip: false);
        var mesh = b.ToMesh(name);
        mesh.RecalculateNormals();
        return mesh;
    }

    private static Mesh Frustum(float bottomRadius, float topRadius, float height, int slices, string name)
    {
        bottomRadius = Math.Max(MinSize, bottomRadius);
        topRadius = Math.Max(0f, topRadius);
        height = Math.Max(MinSize, height);
        slices = Math.Max(3, slices);
        var h = height / 2;
        var b = new MeshBuilder();
        // Side: the slope normal is (height, bottom − top) in (radial, y), normalised.
        var slope = Vector2.Normalize(new Vector2(height, bottomRadius - topRadius));
        for (var r = 0; r <= 1; r++)
        {
            var radius = r == 0 ? bottomRadius : topRadius;
            for (var c = 0; c <= slices; c++)
            {
                var theta = 2 * MathF.PI * c / slices;
                var dir = new Vector3(MathF.Sin(theta), 0, MathF.Cos(theta));
                b.AddVertex(dir * radius + new Vector3(0, r == 0 ? -h : h, 0), Vector3.Normalize(dir * slope.X + Vector3.UnitY * slope.Y), new Vector2((float)c / slices, 1 - r));
            }
        }
        b.AddGrid(0, 2, slices + 1, flip: true);
        Cap(b, slices, bottomRadius, -h, up: false);
        if (topRadius > 0f) Cap(b, slices, topRadius, h, up: true);
        return b.ToMesh(name);
    }

    private static void Cap(MeshBuilder b, int slices, float radius, float y, bool up)
    {
        var n = up ? Vector3.UnitY : -Vector3.UnitY;
        var center = b.AddVertex(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
        var first = b.VertexCount;
        for (var c = 0; c <= slices; c++)
        {
            var theta = 2 * MathF.PI * c / slices;
            var s = MathF.Sin(theta);
            var co = MathF.Cos(theta);
            b.AddVertex(new Vector3(s * radius, y, co * radius), n, new Vector2(0.5f + s * 0.5f, 0.5f + co * 0.5f));
        }
        for (var c = 0; c < slices; c++)
        {
            if (up) b.AddTriangle(center, first + c, first + c + 1);
            else b.AddTriangle(center, first + c + 1, first + c);
        }
    }

    // One latitude ring: theta 0 is +z, increasing towards +x, like a positive yaw.
    private static void Ring(MeshBuilder b, int slices, float phi, float radius, float yOffset, float v)
    {
        var cp = MathF.Cos(phi);
        var sp = MathF.Sin(phi);
        for (var c = 0; c <= slices; c++)
        {
            var theta = 2 * MathF.PI * c / slices;
            var n = new Vector3(cp * MathF.Sin(theta), sp, cp * MathF.Cos(theta));
            b.AddVertex(n * radius + new Vector3(0, yOffset, 0), n, new Vector2((float)c / slices, 1 - v));
        }
    }
}
