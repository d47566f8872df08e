using System.Numerics;
using Breachline.Platform.Hosting;
using Breachline.Platform.Particles;
using Raylib_cs;

namespace Breachline.Desktop.Rendering;

/// <summary>
/// Draws every enabled particle system as camera-facing quads, inside the 3D pass the renderer has
/// set up in our world coordinates. Alpha particles of all systems are sorted back to front
/// together; additive ones need no order. Depth is tested but not written, so particles hide
/// behind walls without cutting holes in each other. Scratch arrays grow once and are reused.
/// </summary>
public static class ParticleDrawer
{
    private const int QuadsPerBatch = 1024;

    private static Texture2D _soft;
    private static bool _softReady;
    private static float[] _keys = new float[256];
    private static int[] _systemOf = new int[256];
    private static int[] _indexOf = new int[256];
    private static int[] _particleOf = new int[256];

    public static void Draw(Engine engine, Vector3 cameraPosition, Vector3 cameraRight, Vector3 cameraUp)
    {
        var registry = engine.GetService<ParticleRegistry>();
        if (registry == null || registry.Systems.Count == 0) return;
        EnsureTexture();
        var systems = registry.Systems;

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();

        var n = Gather(systems, ParticleBlendMode.Alpha, cameraPosition);
        if (n > 0)
        {
            // Keys are negative squared distances, so an ascending sort puts the farthest first.
            Array.Sort(_keys, _indexOf, 0, n);
            Raylib.BeginBlendMode(BlendMode.Alpha);
            Emit(systems, n, cameraRight, cameraUp, true);
            Raylib.EndBlendMode();
        }

        n = Gather(systems, ParticleBlendMode.Additive, cameraPosition);
        if (n > 0)
        {
            Raylib.BeginBlendMode(BlendMode.Additive);
            Emit(systems, n, cameraRight, cameraUp, false);
            Raylib.EndBlendMode();
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>Collects the (system, particle) pairs of one blend mode with their sort keys; the sort permutes only the slot numbers.</summary>
    private static int Gather(IReadOnlyList<ParticleSystem> systems, ParticleBlendMode mode, Vector3 eye)
    {
        var n = 0;
        for (var s = 0; s < systems.Count; s++)
        {
            var ps = systems[s];
            if (ps.blendMode != mode) continue;
            var particles = ps.Particles;
            Grow(n + particles.Length);
            for (var i = 0; i < particles.Length; i++)
            {
                _keys[n] = -Vector3.DistanceSquared(particles[i].Position, eye);
                _systemOf[n] = s;
                _particleOf[n] = i;
                _indexOf[n] = n;
                n++;
            }
        }
        return n;
    }

    private static void Emit(IReadOnlyList<ParticleSystem> systems, int n, Vector3 right, Vector3 up, bool sorted)
    {
        Rlgl.SetTexture(_soft.Id);
        Rlgl.Begin(DrawMode.Quads);
        for (var k = 0; k < n; k++)
        {
            var slot = sorted ? _indexOf[k] : k;
            var p = systems[_systemOf[slot]].Particles[_particleOf[slot]];
            if (k > 0 && k % QuadsPerBatch == 0)
            {
                Rlgl.End();
                Rlgl.CheckRenderBatchLimit(4 * QuadsPerBatch);
                Rlgl.Begin(DrawMode.Quads);
            }
            Quad(in p, right, up);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Quad(in Particle p, Vector3 right, Vector3 up)
    {
        var half = p.Size * 0.5f;
        if (!(half > 0f)) return;
        var (sin, cos) = MathF.SinCos(p.Rotation);
        var r = (right * cos + up * sin) * half;
        var u = (up * cos - right * sin) * half;
        Rlgl.Color4ub(Byte(p.Color.X), Byte(p.Color.Y), Byte(p.Color.Z), Byte(p.Color.W));
        Vertex(p.Position - r - u, 0f, 1f);
        Vertex(p.Position + r - u, 1f, 1f);
        Vertex(p.Position + r + u, 1f, 0f);
        Vertex(p.Position - r + u, 0f, 0f);
    }

    private static void Vertex(Vector3 v, float s, float t)
    {
        Rlgl.TexCoord2f(s, t);
        Rlgl.Vertex3f(v.X, v.Y, v.Z);
    }

    private static byte Byte(float c) => (byte)(Math.Clamp(float.IsFinite(c) ? c : 0f, 0f, 1f) * 255f + 0.5f);

    private static void Grow(int needed)
    {
        if (needed <= _keys.Length) return;
        var size = Math.Max(needed, _keys.Length * 2);
        Array.Resize(ref _keys, size);
        Array.Resize(ref _systemOf, size);
        Array.Resize(ref _indexOf, size);
        Array.Resize(ref _particleOf, size);
    }

    // A soft white disc, made once the GL context exists; colour comes from the vertices.
    private static void EnsureTexture()
    {
        if (_softReady) return;
        var image = Raylib.GenImageGradientRadial(64, 64, 0f, new Color(255, 255, 255, 255), new Color(255, 255, 255, 0));
        _soft = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(_soft, TextureFilter.Bilinear);
        _softReady = true;
    }
}
