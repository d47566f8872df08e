using System.Numerics;
using Breachline.Desktop.UI;
using Breachline.Platform.Cameras;
using Breachline.Platform.Hosting;
using Breachline.Platform.Rendering;
using Breachline.Platform.Scenes;
using Raylib_cs;
using PlatformMaterial = Breachline.Platform.Rendering.Material;
using PlatformMesh = Breachline.Platform.Rendering.Mesh;

namespace Breachline.Desktop.Rendering;

/// <summary>
/// Draws the engine's renderers and lights into the raylib window each frame: sky, a shadow map for
/// the sun, then lit, fogged instanced batches. Must run between the host's BeginDrawing and
/// EndDrawing. Without a window (tests) it draws nothing.
///
/// Our world is left-handed; OpenGL's is right-handed. The one conversion is <see cref="GlView"/>,
/// which mirrors z after our own view matrix. Everything else, vertices, lights, fog and the
/// rlgl modelview that other drawers add vertices through, stays in our world coordinates.
/// Mirroring flips apparent winding, so our front faces are OpenGL's back faces: the 3D pass culls
/// GL front faces and puts raylib's default back afterwards.
/// </summary>
public sealed unsafe class RaylibRenderer : EngineModule
{
    private const int MaxPointLights = 4;
    private const int ShadowSlot = 10;
    private const int CullGlFront = 0;
    private const int CullGlBack = 1;
    private const int GlFloat = 0x1406;
    private static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1, 1, -1);
    private static readonly Comparison<RenderBatch> FarToNear = static (a, b) => a.farthestKey.CompareTo(b.farthestKey);

    /// <summary>Side of the sun's depth texture in texels; 0 turns shadows off.</summary>
    public int shadowMapSize = 2048;
    /// <summary>Off draws nothing at all, UI included (a benchmark fast-forwarding to the frames it measures).</summary>
    public bool drawing = true;
    /// <summary>Half the side of the square around the camera's view that gets shadows, in metres.</summary>
    public float shadowRadius = 45f;

    private readonly GpuCache _cache = new();
    private readonly Dictionary<BatchKey, RenderBatch> _batches = new();
    private readonly List<RenderBatch> _opaque = new(64);
    private readonly List<RenderBatch> _transparent = new(16);
    private readonly List<BatchKey> _stale = new();
    private readonly Light?[] _points = new Light?[MaxPointLights];
    private readonly float[] _pointDist = new float[MaxPointLights];
    private readonly Vector4[] _pointPos = new Vector4[MaxPointLights];
    private readonly Vector3[] _pointColor = new Vector3[MaxPointLights];

    private bool _loaded;
    private Shader _lit;
    private Shader _depth;
    private RenderTexture2D _shadow;
    private Texture2D _white;
    private long _frame;
    private Matrix4x4 _lightView;
    private float _lightBox;

    private int _locLightVp, _locUv, _locBase, _locEmission, _locSurface, _locLightDir, _locLightColor, _locAmbient,
        _locViewPos, _locFogColor, _locFogRange, _locPointPos, _locPointColor, _locPointCount, _locShadowParams, _locShadowMap;

    /// <summary>Instanced draw calls in the last frame (both passes).</summary>
    public int DrawCalls { get; private set; }
    /// <summary>Renderers drawn in the last frame after culling.</summary>
    public int VisibleRenderers { get; private set; }
    /// <summary>Whether the last frame drew the sun's shadow map.</summary>
    public bool ShadowsDrawn { get; private set; }

    public override int Order => 1000;

    /// <summary>Our view (left-handed, looking down +z) as an OpenGL view (right-handed, looking down −z), in raylib's layout.</summary>
    public static Matrix4x4 GlView(in Matrix4x4 ourView) => Matrix4x4.Transpose(ourView * MirrorZ);

    /// <summary>The camera's perspective as OpenGL wants it, in raylib's layout (pairs with <see cref="GlView"/>).</summary>
    public static Matrix4x4 Projection(Camera camera, float aspect) =>
        Raymath.MatrixPerspective(Math.Clamp(camera.fieldOfView, 1f, 179f) * MathF.PI / 180f, aspect,
            Math.Max(1e-3f, camera.nearClipPlane), Math.Max(camera.nearClipPlane + 0.01f, camera.farClipPlane));

    protected override void OnDraw()
    {
        if (!drawing || !Raylib.IsWindowReady()) return;
        if (!_loaded) Load();
        _frame++;
        DrawCalls = 0;
        VisibleRenderers = 0;
        ShadowsDrawn = false;

        var settings = Engine.Scenes.ActiveScene.Settings;
        var camera = Camera.Main(Engine);
        Raylib.ClearBackground(ToColor(settings.fogEnabled ? settings.fogColor : settings.skyHorizonColor));
        // With no camera (a menu between scenes) there is no world to draw, but the UI still is.
        if (camera != null) DrawWorld(camera, settings);

        // UI pass: screen-space widgets are drawn here, after the 3D pass and on top of it.
        UiDrawer.Draw(Engine);
        if (_frame % 300 == 0) DropStaleBatches();
    }

    private void DrawWorld(Camera camera, SceneSettings settings)
    {
        var width = Math.Max(1, Raylib.GetRenderWidth());
        var height = Math.Max(1, Raylib.GetRenderHeight());
        var aspect = (float)width / height;
        var registry = RenderRegistry.Of(Engine);
        var sun = FindSun(registry);
        var castShadows = sun != null && sun.shadows && shadowMapSize > 0;
        if (castShadows) PlaceLight(camera, sun!);
        Collect(registry, camera, aspect, castShadows);
        if (castShadows) DrawShadowMap();

        DrawSky(camera, settings);

        BeginView(Projection(camera, aspect), GlView(camera.ViewMatrix));
        Rlgl.EnableDepthTest();
        Rlgl.SetCullFace(CullGlFront);

        SetFrameUniforms(camera, settings, sun, castShadows);
        if (castShadows)
        {
            Rlgl.ActiveTextureSlot(ShadowSlot);
            Rlgl.EnableTexture(_shadow.Depth.Id);
            Rlgl.ActiveTextureSlot(0);
        }
        Rlgl.EnableShader(_lit.Id);
        for (var i = 0; i < _opaque.Count; i++) DrawLit(_opaque[i]);
        if (_transparent.Count > 0)
        {
            for (var i = 0; i < _transparent.Count; i++) _transparent[i].SortFarToNear();
            _transparent.Sort(FarToNear);
            Rlgl.DisableDepthMask();
            for (var i = 0; i < _transparent.Count; i++) DrawLit(_transparent[i]);
            Rlgl.EnableDepthMask();
        }
        Rlgl.DisableShader();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableTexture();
        if (castShadows)
        {
            Rlgl.ActiveTextureSlot(ShadowSlot);
            Rlgl.DisableTexture();
            Rlgl.ActiveTextureSlot(0);
        }
        Rlgl.SetCullFace(CullGlBack);

        // transparent pass: camera-facing quads (particles) go here, given in world coordinates
        // through the rlgl modelview set above; depth test on, depth writes off, no culling.
        var eye = camera.Transform;
        ParticleDrawer.Draw(Engine, eye.Position, eye.Right, eye.Up);

        EndView();
        Rlgl.DisableDepthTest();
    }

    protected override void OnShutdown()
    {
        if (!_loaded) return;
        _cache.Clear();
        foreach (var b in _batches.Values) FreeBuffers(b);
        Raylib.UnloadShader(_lit);
        Raylib.UnloadShader(_depth);
        if (_shadow.Id != 0)
        {
            Rlgl.UnloadTexture(_shadow.Depth.Id);
            Rlgl.UnloadFramebuffer(_shadow.Id);
        }
        _batches.Clear();
        _loaded = false;
    }

    private void Load()
    {
        _lit = Raylib.LoadShaderFromMemory(ShaderSource.LitVertex, ShaderSource.LitFragment);
        _depth = Raylib.LoadShaderFromMemory(ShaderSource.DepthVertex, ShaderSource.DepthFragment);
        if (!Raylib.IsShaderValid(_lit) || !Raylib.IsShaderValid(_depth))
            throw new InvalidOperationException("the 3D shaders did not compile on this GL driver (details in the log above)");
        _lit.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(_lit, "instanceTransform");
        _depth.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(_depth, "instanceTransform");
        _locLightVp = Raylib.GetShaderLocation(_lit, "lightViewProj");
        _locUv = Raylib.GetShaderLocation(_lit, "uvTransform");
        _locBase = Raylib.GetShaderLocation(_lit, "baseColor");
        _locEmission = Raylib.GetShaderLocation(_lit, "emission");
        _locSurface = Raylib.GetShaderLocation(_lit, "surface");
        _locLightDir = Raylib.GetShaderLocation(_lit, "lightDir");
        _locLightColor = Raylib.GetShaderLocation(_lit, "lightColor");
        _locAmbient = Raylib.GetShaderLocation(_lit, "ambient");
        _locViewPos = Raylib.GetShaderLocation(_lit, "viewPos");
        _locFogColor = Raylib.GetShaderLocation(_lit, "fogColor");
        _locFogRange = Raylib.GetShaderLocation(_lit, "fogRange");
        _locPointPos = Raylib.GetShaderLocation(_lit, "pointPos");
        _locPointColor = Raylib.GetShaderLocation(_lit, "pointColor");
        _locPointCount = Raylib.GetShaderLocation(_lit, "pointCount");
        _locShadowParams = Raylib.GetShaderLocation(_lit, "shadowParams");
        _locShadowMap = Raylib.GetShaderLocation(_lit, "shadowMap");

        _white = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

        if (shadowMapSize > 0)
        {
            _shadow = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
            _shadow.Texture.Width = shadowMapSize;
            _shadow.Texture.Height = shadowMapSize;
            Rlgl.EnableFramebuffer(_shadow.Id);
            _shadow.Depth = new Texture2D
            {
                Id = Rlgl.LoadTextureDepth(shadowMapSize, shadowMapSize, false),
                Width = shadowMapSize,
                Height = shadowMapSize,
                Mipmaps = 1,
                Format = (PixelFormat)19, // raylib's marker for a depth texture
            };
            Rlgl.FramebufferAttach(_shadow.Id, _shadow.Depth.Id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
            var complete = Rlgl.FramebufferComplete(_shadow.Id);
            Rlgl.DisableFramebuffer();
            if (!complete)
            {
                Engine.Log.Warning("The shadow map framebuffer is not supported here; drawing without sun shadows.");
                Rlgl.UnloadTexture(_shadow.Depth.Id);
                Rlgl.UnloadFramebuffer(_shadow.Id);
                _shadow = default;
                shadowMapSize = 0;
            }
        }
        Raylib.SetShaderValue(_lit, _locShadowMap, ShadowSlot, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(_lit, _lit.Locs[(int)ShaderLocationIndex.MapAlbedo], 0, ShaderUniformDataType.Int);
        _loaded = true;
    }

    private static Light? FindSun(RenderRegistry registry)
    {
        var lights = registry.Lights;
        for (var i = 0; i < lights.Count; i++)
            if (lights[i].type == LightType.Directional) return lights[i];
        return null;
    }

    // The sun's box follows the camera: centred ahead of it on the ground plane, snapped to whole
    // texels so shadow edges do not crawl as the camera moves.
    private void PlaceLight(Camera camera, Light sun)
    {
        var dir = SafeNormalize(sun.Direction, -Vector3.UnitY);
        var fwd = camera.Transform.Forward;
        var flat = new Vector3(fwd.X, 0, fwd.Z);
        flat = flat.LengthSquared() > 1e-6f ? Vector3.Normalize(flat) : Vector3.Zero;
        var center = camera.Transform.Position + flat * (shadowRadius * 0.6f);
        center.Y = 0;
        var up = MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var view = Matrix4x4.CreateLookAtLeftHanded(center - dir * 150f, center, up);
        var texel = 2f * shadowRadius / shadowMapSize;
        view.M41 = MathF.Round(view.M41 / texel) * texel;
        view.M42 = MathF.Round(view.M42 / texel) * texel;
        _lightView = view;
        _lightBox = shadowRadius;
    }

    private void Collect(RenderRegistry registry, Camera camera, float aspect, bool shadows)
    {
        _opaque.Clear();
        _transparent.Clear();
        var volume = new ViewVolume(camera, aspect);
        var renderers = registry.Renderers;
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            var mesh = r.mesh;
            if (mesh == null || mesh.vertexCount == 0) continue;
            var world = r.RenderMatrix;
            var (center, radius) = ViewVolume.Sphere(mesh, world);
            var seen = volume.Sees(center, radius, out var depth);
            var casts = false;
            if (shadows && r.castShadows)
            {
                var l = Vector3.Transform(center, _lightView);
                casts = MathF.Abs(l.X) < _lightBox + radius && MathF.Abs(l.Y) < _lightBox + radius;
            }
            if (!seen && !casts) continue;
            if (seen) VisibleRenderers++;
            var mats = r.sharedMaterials;
            for (var m = 0; m < mats.Length; m++)
            {
                var mat = mats[m];
                if (mat == null) continue;
                var batch = BatchFor(mesh, mat, r.receiveShadows);
                if (seen) batch.AddVisible(world, depth);
                if (casts && m == 0) batch.AddCaster(world);
            }
        }
    }

    private RenderBatch BatchFor(PlatformMesh mesh, PlatformMaterial material, bool receive)
    {
        var key = new BatchKey(mesh, material, receive);
        if (!_batches.TryGetValue(key, out var batch))
        {
            batch = new RenderBatch(mesh, material, receive);
            _batches.Add(key, batch);
        }
        if (batch.frame != _frame)
        {
            batch.frame = _frame;
            batch.visibleCount = 0;
            batch.casterCount = 0;
            if (material.color.W < 0.999f) _transparent.Add(batch);
            else _opaque.Add(batch);
        }
        return batch;
    }

    // Batches of materials nobody draws any more (destroyed renderers' copies) would pin them forever.
    private void DropStaleBatches()
    {
        _stale.Clear();
        foreach (var (key, batch) in _batches)
            if (_frame - batch.frame > 300) _stale.Add(key);
        for (var i = 0; i < _stale.Count; i++)
        {
            FreeBuffers(_batches[_stale[i]]);
            _batches.Remove(_stale[i]);
        }
    }

    private static void FreeBuffers(RenderBatch b)
    {
        if (b.visibleBuffer != 0) Rlgl.UnloadVertexBuffer(b.visibleBuffer);
        if (b.casterBuffer != 0) Rlgl.UnloadVertexBuffer(b.casterBuffer);
        b.visibleBuffer = b.casterBuffer = 0;
        b.visibleCapacity = b.casterCapacity = 0;
    }

    private void DrawShadowMap()
    {
        ShadowsDrawn = true;
        Raylib.BeginTextureMode(_shadow);
        Raylib.ClearBackground(Color.White);
        BeginView(LightProjection(), GlView(_lightView));
        Rlgl.EnableDepthTest();
        // Back faces only (GL's culling of its back faces = our front faces): the depth of the far
        // side keeps lit faces from shadowing themselves.
        Rlgl.SetCullFace(CullGlBack);
        Rlgl.EnableShader(_depth.Id);
        for (var i = 0; i < _opaque.Count; i++)
        {
            var b = _opaque[i];
            if (b.casterCount == 0 || !_cache.TryGetMesh(b.mesh, out var gpu)) continue;
            DrawInstances(gpu, _depth, b.casters, b.casterCount, ref b.casterBuffer, ref b.casterCapacity);
        }
        Rlgl.DisableShader();
        EndView();
        Raylib.EndTextureMode();
    }

    // A pass draws with its own projection and view; raylib's batch is flushed on either side so
    // nothing queued under one set of matrices is drawn under the other.
    private static void BeginView(Matrix4x4 projection, Matrix4x4 glView)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.SetMatrixProjection(projection);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixModelView(glView);
    }

    private static void EndView()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }

    private Matrix4x4 LightProjection() => Raymath.MatrixOrtho(-_lightBox, _lightBox, -_lightBox, _lightBox, 1, 400);

    private void SetFrameUniforms(Camera camera, SceneSettings settings, Light? sun, bool shadows)
    {
        var sunDir = sun != null ? SafeNormalize(sun.Direction, -Vector3.UnitY) : -Vector3.UnitY;
        var sunColor = sun != null ? Rgb(sun.color) * MathF.Max(0f, sun.intensity) : Vector3.Zero;
        SetVec3(_locLightDir, sunDir);
        SetVec3(_locLightColor, sunColor);
        SetVec3(_locAmbient, Rgb(settings.ambientColor));
        var camPos = camera.Transform.Position;
        SetVec3(_locViewPos, camPos);
        SetVec3(_locFogColor, Rgb(settings.fogColor));
        var fog = settings.fogEnabled ? new Vector2(settings.fogStart, Math.Max(settings.fogStart + 0.01f, settings.fogEnd)) : Vector2.Zero;
        Raylib.SetShaderValue(_lit, _locFogRange, fog, ShaderUniformDataType.Vec2);
        var strength = sun != null ? Math.Clamp(sun.shadowStrength, 0f, 1f) : 0f;
        SetVec3(_locShadowParams, new Vector3(strength, shadows ? 1f / shadowMapSize : 0f, shadows ? 1f : 0f));
        if (shadows)
            Raylib.SetShaderValueMatrix(_lit, _locLightVp, Raymath.MatrixMultiply(GlView(_lightView), LightProjection()));

        var count = NearestPoints(camPos);
        for (var i = 0; i < count; i++)
        {
            var p = _points[i]!;
            _pointPos[i] = new Vector4(p.Transform.Position, Math.Max(0.01f, p.range));
            _pointColor[i] = Rgb(p.color) * Math.Max(0f, p.intensity);
        }
        Raylib.SetShaderValueV(_lit, _locPointPos, _pointPos, ShaderUniformDataType.Vec4, MaxPointLights);
        Raylib.SetShaderValueV(_lit, _locPointColor, _pointColor, ShaderUniformDataType.Vec3, MaxPointLights);
        Raylib.SetShaderValue(_lit, _locPointCount, count, ShaderUniformDataType.Int);
    }

    // The few point lights nearest the camera (by distance to their reach), kept in fixed arrays.
    private int NearestPoints(Vector3 camPos)
    {
        var count = 0;
        var lights = RenderRegistry.Of(Engine).Lights;
        for (var i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (l.type != LightType.Point || l.intensity <= 0f) continue;
            var d = Vector3.Distance(l.Transform.Position, camPos) - l.range;
            var at = count < MaxPointLights ? count : MaxPointLights;
            while (at > 0 && _pointDist[at - 1] > d) at--;
            if (at >= MaxPointLights) continue;
            for (var k = Math.Min(count, MaxPointLights - 1); k > at; k--)
            {
                _points[k] = _points[k - 1];
                _pointDist[k] = _pointDist[k - 1];
            }
            _points[at] = l;
            _pointDist[at] = d;
            if (count < MaxPointLights) count++;
        }
        return count;
    }

    private void DrawLit(RenderBatch b)
    {
        if (b.visibleCount == 0 || !_cache.TryGetMesh(b.mesh, out var gpu)) return;
        var m = b.material;
        var tex = m.mainTexture != null ? _cache.GetTexture(m.mainTexture) : _white;
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(tex.Id);
        Raylib.SetShaderValue(_lit, _locBase, m.color, ShaderUniformDataType.Vec4);
        SetVec3(_locEmission, Rgb(m.emissionColor));
        SetVec3(_locSurface, new Vector3(Math.Clamp(m.specular, 0f, 1f), Math.Clamp(m.shininess, 1f, 256f), b.receiveShadows ? 1f : 0f));
        var uv = new Vector4(m.mainTextureScale.X, m.mainTextureScale.Y, m.mainTextureOffset.X, m.mainTextureOffset.Y);
        Raylib.SetShaderValue(_lit, _locUv, uv, ShaderUniformDataType.Vec4);
        DrawInstances(gpu, _lit, b.visible, b.visibleCount, ref b.visibleBuffer, ref b.visibleCapacity);
    }

    // raylib's own instanced call makes and deletes a buffer per call; deleting a buffer the
    // software rasteriser still reads makes it finish the whole frame so far first. Buffers kept
    // per batch and refilled once a frame (after the last present) avoid that stall.
    private void DrawInstances(Raylib_cs.Mesh gpu, Shader shader, Matrix4x4[] transforms, int count, ref uint buffer, ref int capacity)
    {
        var loc = shader.Locs[(int)ShaderLocationIndex.MatrixModel];
        if (loc < 0 || count == 0) return;
        fixed (Matrix4x4* p = transforms)
        {
            if (buffer == 0 || capacity < count)
            {
                if (buffer != 0) Rlgl.UnloadVertexBuffer(buffer);
                capacity = transforms.Length;
                buffer = Rlgl.LoadVertexBuffer(p, capacity * sizeof(Matrix4x4), true);
            }
            else Rlgl.UpdateVertexBuffer(buffer, p, count * sizeof(Matrix4x4), 0);
        }
        var mvp = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        Rlgl.SetUniformMatrix(shader.Locs[(int)ShaderLocationIndex.MatrixMvp], mvp);
        Rlgl.EnableVertexArray(gpu.VaoId);
        Rlgl.EnableVertexBuffer(buffer);
        for (var i = 0; i < 4; i++)
        {
            var attr = (uint)(loc + i);
            Rlgl.EnableVertexAttribute(attr);
            Rlgl.SetVertexAttribute(attr, 4, GlFloat, false, sizeof(Matrix4x4), i * 16);
            Rlgl.SetVertexAttributeDivisor(attr, 1);
        }
        Rlgl.DrawVertexArrayElementsInstanced(0, gpu.TriangleCount * 3, null, count);
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexArray();
        DrawCalls++;
    }

    // The sky: the scene's top colour overhead fading to the horizon colour at the camera's horizon
    // line, and the fog colour below it, so distant fogged ground meets the sky without a seam.
    private static void DrawSky(Camera camera, SceneSettings settings)
    {
        var w = Raylib.GetScreenWidth();
        var h = Raylib.GetScreenHeight();
        var fwd = camera.Transform.Forward;
        var flat = new Vector3(fwd.X, 0, fwd.Z);
        var horizon = h;
        if (flat.LengthSquared() > 1e-6f)
        {
            var local = camera.Transform.InverseTransformDirection(Vector3.Normalize(flat));
            var tanY = camera.TanHalfFieldOfView;
            var ndcY = local.Z > 1e-4f ? local.Y / (local.Z * tanY) : -1f;
            horizon = (int)Math.Clamp((1f - (ndcY + 1f) * 0.5f) * h, 0f, h);
        }
        else if (fwd.Y > 0) horizon = h;
        else horizon = 0;
        var top = ToColor(settings.skyTopColor);
        var mid = ToColor(settings.skyHorizonColor);
        if (horizon > 0) Raylib.DrawRectangleGradientV(0, 0, w, horizon, top, mid);
        if (horizon < h)
            Raylib.DrawRectangleGradientV(0, horizon, w, h - horizon, mid, ToColor(settings.fogEnabled ? settings.fogColor : settings.skyHorizonColor));
    }

    private void SetVec3(int loc, Vector3 v) => Raylib.SetShaderValue(_lit, loc, v, ShaderUniformDataType.Vec3);

    private static Vector3 Rgb(Vector4 c) => new(c.X, c.Y, c.Z);

    private static Vector3 SafeNormalize(Vector3 v, Vector3 fallback) =>
        v.LengthSquared() > 1e-12f && float.IsFinite(v.X + v.Y + v.Z) ? Vector3.Normalize(v) : fallback;

    private static Color ToColor(Vector4 c) => new(
        (byte)Math.Clamp((int)(c.X * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.Y * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.Z * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.W * 255f + 0.5f), 0, 255));
}
