using System.Numerics;
using Breachline.Platform.Hosting;
using Breachline.Platform.Objects;
using Breachline.Platform.Physics;

namespace Breachline.Game.world;

/// <summary>
/// A square of static ground triangles with gentle rolling bumps, facing up: the range where the
/// tank's drive, shells and bot are tried out away from the levels (tests, benchmarks).
/// </summary>
public static class ProvingGround
{
    /// <summary>Builds it on <paramref name="engine"/>: 2·<paramref name="half"/> across, bumps of <paramref name="relief"/> metres.</summary>
    public static GameObject Build(Engine engine, float relief, float half = 120f, float cell = 2f)
    {
        var n = (int)(2 * half / cell) + 1;
        var vertices = new Vector3[n * n];
        for (var z = 0; z < n; z++)
            for (var x = 0; x < n; x++)
            {
                float px = -half + x * cell, pz = -half + z * cell;
                vertices[z * n + x] = new Vector3(px, relief * MathF.Sin(px * 0.21f) * MathF.Cos(pz * 0.17f), pz);
            }
        var indices = new int[(n - 1) * (n - 1) * 6];
        var k = 0;
        for (var z = 0; z < n - 1; z++)
            for (var x = 0; x < n - 1; x++)
            {
                int a = z * n + x, b = a + 1, c = a + n, d = c + 1;
                // Front faces up: cross(b − a, c − a) points along +y for (a, c, b).
                indices[k++] = a; indices[k++] = c; indices[k++] = b;
                indices[k++] = b; indices[k++] = c; indices[k++] = d;
            }
        var go = engine.CreateObject("Proving Ground", (Transform?)null);
        go.AddComponent<MeshCollider>().SetMesh(vertices, indices);
        return go;
    }
}
