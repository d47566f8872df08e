using System.Numerics;
using Breachline.Platform.Cameras;
using Breachline.Platform.Hosting;
using Breachline.Platform.Rendering;
using Raylib_cs;
using Mesh = Breachline.Platform.Rendering.Mesh;

namespace Breachline.Desktop.Rendering;

/// <summary>
/// Outlines by the inverted hull: each outlined mesh is drawn again from its welded-normal hull,
/// back faces only, every vertex pushed out across the screen by the outline's width in pixels,
/// in one flat colour. The hull is also pushed back in depth, so the figure's own parts cover
/// the shell wherever they lie over it: only the rim around the whole silhouette shows, not a
/// line around every part of it. Drawn after the opaque world, whose depth it is tested against.
/// </summary>
internal sealed unsafe class OutlinePass
{
    private const int GlFloat = 0x1406;
    private const int CullGlBack = 1;
    private const int CullGlFront = 0;
    /// <summary>Metres the hull sits behind its mesh: about the thickness of a body, so limbs in front of the torso draw no rim.</summary>
    private const float DepthPush = 0.6f;
    private const int DropAfterFrames = 300;

    private readonly GpuCache _cache = new(meshes: MaxSpares);
    // The comparer is fetched here: made by the first outline to show, it would be built in play.
    private readonly Dictionary<(Mesh, Vector4, float), OutlineBatch> _batches = new(MaxSpares, EqualityComparer<(Mesh, Vector4, float)>.Default);
    // Made ahead: the parts of every enemy outlined in a fight each take a batch the first time they show.
    private const int MaxSpares = 128;
    // A squad of one figure outlined at once outgrows a batch's first list.
    private readonly ListStock<Matrix4x4> _stock = new((32, 8), (64, 4));
    private readonly Stack<OutlineBatch> _spares = new(MaxSpares);

    public OutlinePass()
    {
        for (var i = 0; i < MaxSpares / 2; i++) _spares.Push(new OutlineBatch(_stock));
    }
    private readonly List<OutlineBatch> _frameBatches = new(16);
    private readonly List<(Mesh, Vector4, float)> _stale = new(MaxSpares);
    private Shader _shader;
    private bool _loaded, _failed;
    private int _view, _projection, _params, _color;
    private long _frame;

    /// <summary>Instanced outline draws in the last frame.</summary>
    public int DrawCalls { get; private set; }

    public void Draw(Engine engine, Camera camera, float aspect)
    {
        DrawCalls = 0;
        _frame++;
        var outlines = OutlineRegistry.Of(engine).Outlines;
        if (outlines.Count == 0 || _failed) return;
        Collect(outlines, new ViewVolume(camera, aspect));
        if (_frameBatches.Count > 0)
        {
            if (!_loaded) Load();
            if (!_failed) DrawBatches();
        }
        if (_frame % DropAfterFrames == 0) DropStale();
    }

    private void Collect(IReadOnlyList<OutlineHighlighter> outlines, ViewVolume volume)
    {
        _frameBatches.Clear();
        for (var i = 0; i < outlines.Count; i++)
        {
            var o = outlines[i];
            if (!o.IsShowing) continue;
            var r = o.Renderer!;
            var mesh = r.mesh!;
            if (mesh.vertexCount == 0) continue;
            var world = r.RenderMatrix;
            var (center, radius) = ViewVolume.Sphere(mesh, world);
            if (!volume.Sees(center, radius, out _)) continue;
            var hull = OutlineHull.For(mesh);
            var key = (hull, o.color, o.width);
            if (!_batches.TryGetValue(key, out var batch))
            {
                batch = _spares.Count > 0 ? _spares.Pop() : new OutlineBatch(_stock);
                batch.Reuse(hull, o.color, o.width);
                _batches.Add(key, batch);
            }
            if (batch.frame != _frame)
            {
                batch.frame = _frame;
                batch.count = 0;
                _frameBatches.Add(batch);
            }
            batch.Add(world);
        }
    }

    private void Load()
    {
        _loaded = true;
        _shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        if (!Raylib.IsShaderValid(_shader))
        {
            // The world still draws; only the outlines are lost.
            _failed = true;
            return;
        }
        _shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(_shader, "instanceTransform");
        _view = Raylib.GetShaderLocation(_shader, "view");
        _projection = Raylib.GetShaderLocation(_shader, "projection");
        _params = Raylib.GetShaderLocation(_shader, "outline");
        _color = Raylib.GetShaderLocation(_shader, "outlineColor");
    }

    private void DrawBatches()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableShader(_shader.Id);
        Rlgl.SetUniformMatrix(_view, Rlgl.GetMatrixModelview());
        Rlgl.SetUniformMatrix(_projection, Rlgl.GetMatrixProjection());
        // Our front faces are GL's back faces (the view mirrors z): keeping GL's front faces keeps the hull's far side.
        Rlgl.SetCullFace(CullGlBack);
        // The rim is tested against the world's depth but leaves it as it was: nothing after it needs the hull's.
        Rlgl.DisableDepthMask();
        var screen = new Vector2(Math.Max(1, Raylib.GetRenderWidth()), Math.Max(1, Raylib.GetRenderHeight()));
        var loc = _shader.Locs[(int)ShaderLocationIndex.MatrixModel];
        for (var i = 0; i < _frameBatches.Count; i++)
        {
            var b = _frameBatches[i];
            if (!_cache.TryGetMesh(b.hull, out var gpu)) continue;
            // Pixels to the normalised device units the shader offsets in: the whole window spans 2.
            var p = new Vector4(b.width * 2f / screen.X, b.width * 2f / screen.Y, DepthPush, 0f);
            Raylib.SetShaderValue(_shader, _params, p, ShaderUniformDataType.Vec4);
            Raylib.SetShaderValue(_shader, _color, b.color, ShaderUniformDataType.Vec4);
            Upload(b);
            Rlgl.EnableVertexArray(gpu.VaoId);
            Rlgl.EnableVertexBuffer(b.buffer);
            for (var k = 0; k < 4; k++)
            {
                var attr = (uint)(loc + k);
                Rlgl.EnableVertexAttribute(attr);
                Rlgl.SetVertexAttribute(attr, 4, GlFloat, false, sizeof(Matrix4x4), k * 16);
                Rlgl.SetVertexAttributeDivisor(attr, 1);
            }
            Rlgl.DrawVertexArrayElementsInstanced(0, gpu.TriangleCount * 3, null, b.count);
            Rlgl.DisableVertexBuffer();
            Rlgl.DisableVertexArray();
            DrawCalls++;
        }
        Rlgl.EnableDepthMask();
        Rlgl.SetCullFace(CullGlFront);
        Rlgl.DisableShader();
    }

    // The buffer is kept per batch and refilled in place: freeing one the rasteriser still reads would stall the frame.
    private static void Upload(OutlineBatch b)
    {
        fixed (Matrix4x4* p = b.instances)
        {
            if (b.buffer == 0 || b.capacity < b.count)
            {
                if (b.buffer != 0) Rlgl.UnloadVertexBuffer(b.buffer);
                b.capacity = b.instances.Length;
                b.buffer = Rlgl.LoadVertexBuffer(p, b.capacity * sizeof(Matrix4x4), true);
            }
            else Rlgl.UpdateVertexBuffer(b.buffer, p, b.count * sizeof(Matrix4x4), 0);
        }
    }

    private void DropStale()
    {
        _stale.Clear();
        foreach (var (key, batch) in _batches)
            if (_frame - batch.frame > DropAfterFrames) _stale.Add(key);
        for (var i = 0; i < _stale.Count; i++)
        {
            var b = _batches[_stale[i]];
            _batches.Remove(_stale[i]);
            b.hull = null!;
            // Kept, buffer and all, for the next outline to show: enemies come and go all fight long.
            if (_spares.Count < MaxSpares) _spares.Push(b);
            else if (b.buffer != 0) Rlgl.UnloadVertexBuffer(b.buffer);
        }
    }

    public void Unload()
    {
        foreach (var b in _batches.Values)
            if (b.buffer != 0) Rlgl.UnloadVertexBuffer(b.buffer);
        _batches.Clear();
        foreach (var b in _spares)
            if (b.buffer != 0)
            {
                Rlgl.UnloadVertexBuffer(b.buffer);
                b.buffer = 0;
                b.capacity = 0;
            }
        _cache.Clear();
        if (_loaded && !_failed) Raylib.UnloadShader(_shader);
        _loaded = _failed = false;
    }

    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        layout(location = 10) in mat4 instanceTransform;
        uniform mat4 view;
        uniform mat4 projection;
        // xy: the width in device units across and up the window; z: metres pushed back in depth.
        uniform vec4 outline;
        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            vec3 s2 = vec3(dot(instanceTransform[0].xyz, instanceTransform[0].xyz),
                           dot(instanceTransform[1].xyz, instanceTransform[1].xyz),
                           dot(instanceTransform[2].xyz, instanceTransform[2].xyz));
            vec3 n = normalize(mat3(instanceTransform) * (vertexNormal / max(s2, vec3(1e-8))));
            vec4 eye = view * world;
            vec4 clip = projection * eye;
            vec4 tip = projection * (view * vec4(world.xyz + n * 0.05, 1.0));
            vec2 d = tip.xy / max(tip.w, 1e-4) - clip.xy / max(clip.w, 1e-4);
            float len = length(d);
            vec2 dir = len > 1e-7 ? d / len : vec2(0.0);
            // GL's eye looks down -z: farther away is more negative.
            vec4 pushed = projection * vec4(eye.xy, eye.z - outline.z, 1.0);
            float depth = pushed.w > 1e-4 ? pushed.z / pushed.w : clip.z / max(clip.w, 1e-4);
            gl_Position = vec4(clip.xy + dir * outline.xy * clip.w, depth * clip.w, clip.w);
        }
        """;

    private const string Fragment = """
        #version 330
        uniform vec4 outlineColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = outlineColor;
        }
        """;
}
