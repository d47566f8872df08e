using System.Numerics;
using Breachline.Desktop.UI;
using Breachline.Platform.Cameras;
using Breachline.Platform.Hosting;
using Breachline.Platform.Rendering;
using Breachline.Platform.Scenes;
using Raylib_cs;
using PlatformMaterial = Breachline.Platform.Rendering.Material;
using PlatformMesh = Breachline.Platform.Rendering.Mesh;
using PlatformTexture = Breachline.Platform.Rendering.Texture;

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
    private const int FlushEvery = 48;
    /// <summary>Dropped batches kept for reuse; more than a fight's worth of new effects and wrecks at once are freed.</summary>
    private const int MaxSpareBatches = 128;
    private const int ShadowSlot = 10;
    private const int CullGlFront = 0;
    private const int CullGlBack = 1;
    private const int GlFloat = 0x1406;
    private const int GlTextureWrapS = 0x2802;
    private const int GlTextureWrapT = 0x2803;
    private const int GlClampToEdge = 0x812F;
    /// <summary>Bigger than this (the ground, a sky dome) draws after everything that stands on it, so their hidden fragments are never shaded.</summary>
    private const float BackdropRadius = 50f;
    /// <summary>Below any ground the levels have (their relief included): where the view's lower edge stops needing shadows.</summary>
    private const float GroundFloor = -2f;
    /// <summary>Above the tallest thing a shadow can fall on (roofs, trees): the view's upper edge needs no shadows higher up.</summary>
    private const float ShadowCeiling = 14f;
    /// <summary>How far a low sun's shadow is followed from its caster, in metres (the shadow map reaches less far).</summary>
    private const float MaxShadowLength = 200f;
    private static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1, 1, -1);
    private static readonly Comparison<RenderBatch> FarToNear = static (a, b) => a.farthestKey.CompareTo(b.farthestKey);
    private static readonly Comparison<RenderBatch> NearToFar = static (a, b) =>
    {
        var aBack = a.largestRadius > BackdropRadius;
        var bBack = b.largestRadius > BackdropRadius;
        return aBack != bBack ? aBack.CompareTo(bBack) : a.nearestDepth.CompareTo(b.nearestDepth);
    };

    /// <summary>The quality knobs; a change takes effect from the next frame.</summary>
    public RenderSettings settings = RenderSettings.High;
    /// <summary>Off draws nothing at all, UI included (a benchmark fast-forwarding to the frames it measures).</summary>
    public bool drawing = true;

    /// <summary>Off draws opaque batches in the order they were met (measuring what near-to-far order saves).</summary>
    internal bool sortOpaque = true;
    /// <summary>Off keeps the last frame's shadow map instead of drawing it again (measuring the shadow pass alone).</summary>
    internal bool redrawShadowMap = true;
    /// <summary>Off draws the shadow map but lets nothing look it up (measuring the lookups alone).</summary>
    internal bool shadowLookups = true;
    /// <summary>Off keeps the shadow map at the driver's own depth format (measuring what 16 bits save).</summary>
    internal bool sixteenBitShadows = true;
    /// <summary>Off draws every caster in the shadow map's square, whether its shadow can be seen or not (measuring what that test saves).</summary>
    internal bool cullCasters = true;
    /// <summary>Off makes the shader fetch and test shadow-map texels itself (measuring what the texture unit's comparison saves).</summary>
    internal bool compareShadows = true;
    /// <summary>Opaque batches after which the driver is told to start on what it has (0: only at the end of the frame).</summary>
    internal int flushEvery = FlushEvery;
    /// <summary>Off sends raylib's quads and text through its single vertex buffer (measuring what the ring saves).</summary>
    internal bool vertexRing = true;

    // Sized for a session's levels with their effects and wrecks: a table growing mid-fight allocates.
    private readonly GpuCache _cache = new(meshes: 1024, textures: 256);
    private readonly OutlinePass _outlines = new();
    private readonly VertexBatchRing _ring = new();
    private readonly Dictionary<BatchKey, RenderBatch> _batches = new(2 * MaxSpareBatches);
    private readonly List<RenderBatch> _opaque = new(64);
    private readonly List<RenderBatch> _transparent = new(16);
    private readonly List<BatchKey> _stale = new(2 * MaxSpareBatches);
    // Longer lists for batches that outgrow theirs in play: most grow once or twice, a few (a wall's
    // pieces, coins) to a few hundred.
    private readonly ListStock<Matrix4x4> _matrices = new((32, 24), (64, 16), (128, 8), (256, 4), (512, 2));
    private readonly ListStock<float> _depthKeys = new((32, 24), (64, 16), (128, 8), (256, 4), (512, 2));
    private readonly List<RenderBatch> _spareBatches;

    // What comes into view for the first time in play (a wall's pieces, a wreck, a new effect) takes one
    // of these rather than building a batch in the frame it first shows; a level's own first frames take
    // most of a fight's worth (about ninety draws) before play begins.
    private const int SpareBatchesMadeAhead = 96;

    public RaylibRenderer()
    {
        _spareBatches = new List<RenderBatch>(MaxSpareBatches);
        for (var i = 0; i < SpareBatchesMadeAhead; i++) _spareBatches.Add(new RenderBatch(_matrices, _depthKeys));
    }
    private readonly Dictionary<(int size, bool sixteenBit), KeptTarget> _shadowMaps = new();
    private readonly Dictionary<(int, int), KeptTarget> _sceneTargets = new();
    private readonly List<(int, bool)> _staleMaps = new();
    private readonly List<(int, int)> _staleScenes = new();
    private readonly Dictionary<LitVariant, LitProgram> _programs = new();
    private readonly List<Light> _frameLights = new(8);
    private readonly Light?[] _points = new Light?[MaxPointLights];
    private readonly float[] _pointDist = new float[MaxPointLights];
    private readonly Vector4[] _pointPos = new Vector4[MaxPointLights];
    private readonly Vector3[] _pointColor = new Vector3[MaxPointLights];

    private bool _loaded;
    private Shader _depth;
    private RenderTexture2D _shadow;
    private int _shadowSize;
    private bool _compared;
    private RenderTexture2D _scene;
    private Texture2D _white;
    private long _frame;
    private Matrix4x4 _lightView;
    private Vector3 _lightDir;
    private Vector2 _lightCenter;
    private float _lightBox;
    private Matrix4x4 _lightViewProj;
    private Vector3 _sunDir, _sunColor, _ambient, _fogColor, _viewPos;
    private Vector2 _fogRange;
    private float _shadowStrength;

    /// <summary>Instanced draw calls in the last frame (both passes).</summary>
    public int DrawCalls { get; private set; }
    /// <summary>Renderers drawn in the last frame after culling.</summary>
    public int VisibleRenderers { get; private set; }
    /// <summary>Half the side of the square the sun's shadow map covered in the last frame, in metres.</summary>
    public float ShadowBoxHalf => _lightBox;
    /// <summary>Instances drawn into the sun's shadow map in the last frame.</summary>
    public int ShadowCasters { get; private set; }
    /// <summary>Whether the last frame drew the sun's shadow map.</summary>
    public bool ShadowsDrawn { get; private set; }

    public override int Order => 1000;

    /// <summary>Our view (left-handed, looking down +z) as an OpenGL view (right-handed, looking down −z), in raylib's layout.</summary>
    public static Matrix4x4 GlView(in Matrix4x4 ourView) => Matrix4x4.Transpose(ourView * MirrorZ);

    /// <summary>The camera's perspective as OpenGL wants it, in raylib's layout (pairs with <see cref="GlView"/>).</summary>
    public static Matrix4x4 Projection(Camera camera, float aspect) =>
        Raymath.MatrixPerspective(Math.Clamp(camera.fieldOfView, 1f, 179f) * MathF.PI / 180f, aspect,
            Math.Max(1e-3f, camera.nearClipPlane), Math.Max(camera.nearClipPlane + 0.01f, camera.farClipPlane));

    /// <summary>Draws the current state again without stepping the game (comparing settings on one frame).</summary>
    internal void Redraw() => OnDraw();

    protected override void OnDraw()
    {
        if (!drawing || !Raylib.IsWindowReady()) return;
        if (!_loaded) Load();
        _ring.Use(vertexRing);
        _frame++;
        DrawCalls = 0;
        VisibleRenderers = 0;
        ShadowsDrawn = false;
        ShadowCasters = 0;
        _cache.Trilinear = settings.trilinear;

        var scene = Engine.Scenes.ActiveScene.Settings;
        var camera = Camera.Main(Engine);
        var background = ToColor(scene.fogEnabled ? scene.fogColor : scene.skyHorizonColor);
        Raylib.ClearBackground(background);
        // With no camera (a menu between scenes) there is no world to draw, but the UI still is.
        if (camera != null)
        {
            var width = Math.Max(1, Raylib.GetRenderWidth());
            var height = Math.Max(1, Raylib.GetRenderHeight());
            var scale = Math.Clamp(settings.renderScale, 0.25f, 1f);
            var w = Math.Max(1, (int)MathF.Round(width * scale));
            var h = Math.Max(1, (int)MathF.Round(height * scale));
            if (w < width || h < height)
            {
                // A smaller picture of the world, stretched over the window; the UI keeps the window's own pixels.
                EnsureSceneTarget(w, h);
                Raylib.BeginTextureMode(_scene);
                Raylib.ClearBackground(background);
                DrawWorld(camera, scene, w, h);
                Raylib.EndTextureMode();
                var source = new Rectangle(0, 0, w, -h);
                // Opaque: blending would read every window pixel back for nothing.
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableColorBlend();
                Raylib.DrawTexturePro(_scene.Texture, source, new Rectangle(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight()), Vector2.Zero, 0f, Color.White);
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableColorBlend();
            }
            else DrawWorld(camera, scene, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        }

        // UI pass: screen-space widgets are drawn here, after the 3D pass and on top of it.
        UiDrawer.Draw(Engine);
        if (_frame % 300 == 0) DropStaleBatches();
    }

    private void DrawWorld(Camera camera, SceneSettings scene, int width, int height)
    {
        var aspect = (float)width / height;
        var registry = RenderRegistry.Of(Engine);
        var sun = FindSun(registry);
        var castShadows = sun != null && sun.shadows && settings.shadowMapSize > 0 && EnsureShadowMap(settings.shadowMapSize);
        if (castShadows) PlaceLight(camera, sun!, aspect);
        Collect(registry, camera, aspect, scene, castShadows);
        if (castShadows && redrawShadowMap) DrawShadowMap();
        else if (castShadows) ShadowsDrawn = true;
        FrameUniforms(camera, scene, sun, castShadows, aspect);

        BeginLitPass(Projection(camera, aspect), GlView(camera.ViewMatrix), castShadows);
        if (sortOpaque)
        {
            // Near to far, so the depth test rejects hidden fragments before they are shaded.
            for (var i = 0; i < _opaque.Count; i++) _opaque[i].SortNearToFar();
            _opaque.Sort(NearToFar);
        }
        for (var i = 0; i < _opaque.Count; i++)
        {
            DrawLit(_opaque[i], castShadows);
            // Software GL shades vertices and sorts triangles into tiles on this thread, and fills
            // the tiles on its own threads only once told to: handing over the nearest batches
            // first lets them fill while this thread goes on with the rest.
            if (flushEvery > 0 && i % flushEvery == flushEvery - 1 && i + 1 < _opaque.Count) GlFlush.Call();
        }
        Rlgl.DisableShader();
        DrawSky(camera, scene, width, height);
        Rlgl.SetMatrixModelView(GlView(camera.ViewMatrix));
        _outlines.Draw(Engine, camera, aspect);
        if (_transparent.Count > 0)
        {
            for (var i = 0; i < _transparent.Count; i++) _transparent[i].SortFarToNear();
            _transparent.Sort(FarToNear);
            Rlgl.DisableDepthMask();
            for (var i = 0; i < _transparent.Count; i++)
            {
                var additive = _transparent[i].material.blend == MaterialBlend.Additive;
                if (additive) Rlgl.SetBlendMode(BlendMode.Additive);
                DrawLit(_transparent[i], castShadows);
                if (additive) Rlgl.SetBlendMode(BlendMode.Alpha);
            }
            Rlgl.EnableDepthMask();
        }
        EndLitPass(castShadows);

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
        _ring.Unload();
        _cache.Clear();
        _outlines.Unload();
        foreach (var b in _batches.Values) FreeBuffers(b);
        foreach (var b in _spareBatches) FreeBuffers(b);
        _spareBatches.Clear();
        foreach (var p in _programs.Values) p.Unload();
        _programs.Clear();
        Raylib.UnloadShader(_depth);
        foreach (var map in _shadowMaps.Values) FreeShadowMap(map.target);
        _shadowMaps.Clear();
        _shadow = default;
        foreach (var kept in _sceneTargets.Values) Raylib.UnloadRenderTexture(kept.target);
        _sceneTargets.Clear();
        _scene = default;
        _batches.Clear();
        _loaded = false;
    }

    private void Load()
    {
        _depth = Raylib.LoadShaderFromMemory(ShaderSource.DepthVertex, ShaderSource.DepthFragment);
        if (!Raylib.IsShaderValid(_depth))
            throw new InvalidOperationException("the depth shader did not compile on this GL driver (details in the log above)");
        _depth.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(_depth, "instanceTransform");
        _white = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        // The most common program is made now, so a broken driver shows at once rather than mid-level.
        _ = Program(new LitVariant(4, 0, true, false, ShadowCompare.Available));
        _loaded = true;
    }

    /// <summary>
    /// Compiles the programs scenes use most and draws a cube with each, under the state a frame
    /// draws them with, for as long as <paramref name="keepGoing"/> holds (a host waiting for its
    /// content): software GL builds a program's machine code at its first draw, which would
    /// otherwise land in the game's first frame. What it draws is cleared by the next frame.
    /// </summary>
    public void WarmUp(Func<bool> keepGoing)
    {
        if (!Raylib.IsWindowReady()) return;
        if (!_loaded) Load();
        _cache.Trilinear = settings.trilinear;
        var cube = Raylib.GenMeshCube(1, 1, 1);
        var texture = new PlatformTexture(2, 2, "warm-up");
        var gpuTexture = _cache.GetTexture(texture);
        _warmUpInstance[0] = Matrix4x4.CreateTranslation(0, 0, 3);
        uint buffer = 0;
        var capacity = 0;
        var shadows = settings.shadowMapSize > 0 && EnsureShadowMap(settings.shadowMapSize);
        if (shadows)
        {
            Raylib.BeginTextureMode(_shadow);
            BeginView(Raymath.MatrixOrtho(-4, 4, -4, 4, 0.1f, 10f), Matrix4x4.Identity);
            Rlgl.EnableDepthTest();
            Rlgl.SetCullFace(CullGlBack);
            Rlgl.EnableShader(_depth.Id);
            DrawInstances(cube, _depth, _warmUpInstance, 1, ref buffer, ref capacity);
            Rlgl.DisableShader();
            EndView();
            Raylib.EndTextureMode();
        }
        var width = Math.Max(1, Raylib.GetRenderWidth());
        var height = Math.Max(1, Raylib.GetRenderHeight());
        BeginLitPass(Raymath.MatrixPerspective(1f, (float)width / height, 0.1f, 100f), GlView(Matrix4x4.Identity), shadows);
        var taps = !shadows ? 0 : settings.shadowTaps <= 1 ? 1 : 4;
        for (var i = 0; i < WarmVariants.Length && keepGoing(); i++)
        {
            var (points, specular, textured) = WarmVariants[i];
            if (specular && !settings.specular) continue;
            var p = Program(new LitVariant(taps, Math.Min(points, LitVariant.PointSlots(settings.pointLights)), specular, textured, taps > 0 && _compared));
            Bind(p, shadows);
            Rlgl.ActiveTextureSlot(0);
            Rlgl.EnableTexture(textured ? gpuTexture.Id : _white.Id);
            DrawInstances(cube, p.Shader, _warmUpInstance, 1, ref buffer, ref capacity);
        }
        // The sky's unblended, depth-tested quads are a program of their own to the driver too.
        Rlgl.DisableShader();
        DrawSkyBands(width, height, height * 0.5f, Color.SkyBlue, Color.White, Color.Gray);
        EndLitPass(shadows);
        EndView();
        Rlgl.DisableDepthTest();
        // The driver must be done with the cube before it goes.
        Rlgl.DrawRenderBatchActive();
        if (buffer != 0) Rlgl.UnloadVertexBuffer(buffer);
        Raylib.UnloadMesh(cube);
        DrawCalls = 0;
    }

    // The lit passes' state: depth test, our front faces, the shadow map on its own slot.
    private void BeginLitPass(Matrix4x4 projection, Matrix4x4 glView, bool shadows)
    {
        BeginView(projection, glView);
        Rlgl.EnableDepthTest();
        Rlgl.SetCullFace(CullGlFront);
        if (!shadows) return;
        Rlgl.ActiveTextureSlot(ShadowSlot);
        Rlgl.EnableTexture(_shadow.Depth.Id);
        Rlgl.ActiveTextureSlot(0);
    }

    // Leaves the view open (particles still draw in it) with raylib's own state back.
    private static void EndLitPass(bool shadows)
    {
        Rlgl.DisableShader();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableTexture();
        if (shadows)
        {
            Rlgl.ActiveTextureSlot(ShadowSlot);
            Rlgl.DisableTexture();
            Rlgl.ActiveTextureSlot(0);
        }
        Rlgl.SetCullFace(CullGlBack);
    }

    /// <summary>Point lights, specular, textured: the programs the menu and the levels draw most, commonest first.</summary>
    private static readonly (int, bool, bool)[] WarmVariants =
    [
        (0, true, false), (1, true, false), (1, true, true), (0, true, true), (0, false, true), (0, false, false),
        (1, false, true), (1, false, false), (2, true, true), (2, false, true), (4, true, true), (4, false, true),
    ];
    private readonly Matrix4x4[] _warmUpInstance = new Matrix4x4[1];

    private LitProgram Program(LitVariant variant)
    {
        if (!_programs.TryGetValue(variant, out var program))
        {
            program = new LitProgram(variant, ShadowSlot);
            _programs.Add(variant, program);
        }
        return program;
    }

    /// <summary>
    /// The sun's depth texture at <paramref name="size"/>; false where the driver cannot draw into one.
    /// Maps of other sizes are kept until unused for a while, so switching quality back and forth
    /// does not make and free them every time.
    /// </summary>
    private bool EnsureShadowMap(int size)
    {
        if (!_shadowMaps.TryGetValue((size, sixteenBitShadows), out var map))
        {
            map = MakeShadowMap(size, sixteenBitShadows);
            _shadowMaps.Add((size, sixteenBitShadows), map);
        }
        map.frame = _frame;
        _shadow = map.target;
        _shadowSize = size;
        if (_shadow.Id == 0) return false;
        var blend = settings.shadowTaps > 1;
        var sampling = !compareShadows ? 0 : blend ? 2 : 1;
        if (map.sampling != sampling)
            map.sampling = ShadowCompare.Apply(_shadow.Depth.Id, sampling > 0, blend) ? sampling : 0;
        _compared = map.sampling > 0;
        return true;
    }

    private KeptTarget MakeShadowMap(int size, bool sixteenBit)
    {
        var target = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        target.Texture.Width = size;
        target.Texture.Height = size;
        Rlgl.EnableFramebuffer(target.Id);
        target.Depth = new Texture2D
        {
            Id = Rlgl.LoadTextureDepth(size, size, false),
            Width = size,
            Height = size,
            Mipmaps = 1,
            Format = (PixelFormat)19, // raylib's marker for a depth texture
        };
        var narrowed = sixteenBit && DepthFormat.MakeSixteenBit(target.Depth.Id, size);
        Rlgl.TextureParameters(target.Depth.Id, GlTextureWrapS, GlClampToEdge);
        Rlgl.TextureParameters(target.Depth.Id, GlTextureWrapT, GlClampToEdge);
        Rlgl.FramebufferAttach(target.Id, target.Depth.Id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        var complete = Rlgl.FramebufferComplete(target.Id);
        Rlgl.DisableFramebuffer();
        if (!complete && narrowed)
        {
            // A driver that cannot draw into 16-bit depth still gets shadows at its own format.
            FreeShadowMap(target);
            return MakeShadowMap(size, false);
        }
        if (!complete)
        {
            Engine.Log.Warning("The shadow map framebuffer is not supported here; drawing without sun shadows.");
            FreeShadowMap(target);
            return new KeptTarget { frame = _frame };
        }
        return new KeptTarget { target = target, frame = _frame };
    }

    private static void FreeShadowMap(RenderTexture2D target)
    {
        if (target.Id == 0) return;
        Rlgl.UnloadTexture(target.Depth.Id);
        Rlgl.UnloadFramebuffer(target.Id);
    }

    private void EnsureSceneTarget(int width, int height)
    {
        if (!_sceneTargets.TryGetValue((width, height), out var kept))
        {
            var target = Raylib.LoadRenderTexture(width, height);
            Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
            kept = new KeptTarget { target = target };
            _sceneTargets.Add((width, height), kept);
        }
        kept.frame = _frame;
        _scene = kept.target;
    }

    private static Light? FindSun(RenderRegistry registry)
    {
        var lights = registry.Lights;
        for (var i = 0; i < lights.Count; i++)
            if (lights[i].type == LightType.Directional) return lights[i];
        return null;
    }

    // The sun's box covers what the camera can see up to the shadow distance: the view's corner
    // rays, each stopped at that distance, where it meets the ground or where it rises above
    // anything a shadow can fall on, bounded in the sun's view.
    // Its size moves in 2 m steps and its centre in whole texels, so shadow edges do not crawl as
    // the camera moves.
    private void PlaceLight(Camera camera, Light sun, float aspect)
    {
        var dir = SafeNormalize(sun.Direction, -Vector3.UnitY);
        var eye = camera.Transform;
        var pos = eye.Position;
        var anchor = new Vector3(pos.X, 0, pos.Z);
        var up = MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var view = Matrix4x4.CreateLookAtLeftHanded(anchor - dir * 150f, anchor, up);

        var tanY = camera.TanHalfFieldOfView;
        var tanX = tanY * aspect;
        var near = Math.Max(1e-3f, camera.nearClipPlane);
        var reach = Math.Clamp(settings.shadowDistance, near + 1f, Math.Max(near + 1f, camera.farClipPlane));
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (var corner = 0; corner < 4; corner++)
        {
            var ray = eye.Forward + eye.Right * ((corner & 1) == 0 ? -tanX : tanX) + eye.Up * ((corner & 2) == 0 ? -tanY : tanY);
            var far = reach;
            if (ray.Y < -1e-4f) far = Math.Clamp((GroundFloor - pos.Y) / ray.Y, near, reach);
            else if (ray.Y > 1e-4f) far = Math.Clamp((ShadowCeiling - pos.Y) / ray.Y, near, reach);
            var a = Vector3.Transform(pos + ray * near, view);
            var b = Vector3.Transform(pos + ray * far, view);
            min = Vector2.Min(min, Vector2.Min(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y)));
            max = Vector2.Max(max, Vector2.Max(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y)));
        }
        var half = MathF.Ceiling(MathF.Max(max.X - min.X, max.Y - min.Y) * 0.5f / 2f) * 2f + 1f;
        var texel = 2f * half / _shadowSize;
        var center = (min + max) * 0.5f;
        _lightCenter = new Vector2(MathF.Round((center.X + view.M41) / texel) * texel - view.M41, MathF.Round((center.Y + view.M42) / texel) * texel - view.M42);
        _lightView = view;
        _lightDir = dir;
        _lightBox = half;
    }

    private void Collect(RenderRegistry registry, Camera camera, float aspect, SceneSettings scene, bool shadows)
    {
        _opaque.Clear();
        _transparent.Clear();
        var volume = new ViewVolume(camera, aspect);
        // Past the end of the fog a surface is the fog colour whatever it is made of.
        var fogEnd = scene.fogEnabled && scene.fogEnd > scene.fogStart ? scene.fogEnd : float.MaxValue;
        var eye = camera.Transform.Position;
        var renderers = registry.Renderers;
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            var mesh = r.mesh;
            if (mesh == null || mesh.vertexCount == 0) continue;
            var world = r.RenderMatrix;
            var (center, radius) = ViewVolume.Sphere(mesh, world);
            var seen = volume.Sees(center, radius, out var depth) && Vector3.Distance(center, eye) - radius < fogEnd;
            var casts = false;
            if (shadows && r.castShadows)
            {
                var l = Vector3.Transform(center, _lightView);
                casts = MathF.Abs(l.X - _lightCenter.X) < _lightBox + radius && MathF.Abs(l.Y - _lightCenter.Y) < _lightBox + radius
                        && (seen || !cullCasters || ShadowMayBeSeen(volume, center, radius));
            }
            if (!seen && !casts) continue;
            if (seen) VisibleRenderers++;
            var mats = r.sharedMaterials;
            for (var m = 0; m < mats.Length; m++)
            {
                var mat = mats[m];
                if (mat == null) continue;
                var batch = BatchFor(mesh, mat, r.receiveShadows);
                if (seen) batch.AddVisible(world, depth, center, radius);
                if (casts && m == 0) batch.AddCaster(world);
            }
        }
    }

    // The shadow of a caster lies within the sphere around its own sphere swept along the sunlight
    // down to the lowest ground; where that misses the view, so does the shadow, and the shadow
    // map's square (which bounds the view, corners and all) need not hold the caster.
    private bool ShadowMayBeSeen(in ViewVolume volume, Vector3 center, float radius)
    {
        var down = -_lightDir.Y;
        var length = down > 0.05f ? Math.Max(0f, (center.Y + radius - GroundFloor) / down) : MaxShadowLength;
        var half = Math.Min(length, MaxShadowLength) * 0.5f;
        return volume.Sees(center + _lightDir * half, radius + half, out _);
    }

    private RenderBatch BatchFor(PlatformMesh mesh, PlatformMaterial material, bool receive)
    {
        var key = new BatchKey(mesh, material, receive);
        if (!_batches.TryGetValue(key, out var batch))
        {
            if (_spareBatches.Count > 0)
            {
                batch = _spareBatches[^1];
                _spareBatches.RemoveAt(_spareBatches.Count - 1);
                batch.Reuse(mesh, material, receive);
            }
            else
            {
                batch = new RenderBatch(_matrices, _depthKeys);
                batch.Reuse(mesh, material, receive);
            }
            _batches.Add(key, batch);
        }
        if (batch.frame != _frame)
        {
            batch.frame = _frame;
            batch.visibleCount = 0;
            batch.casterCount = 0;
            if (material.IsBlended) _transparent.Add(batch);
            else _opaque.Add(batch);
        }
        return batch;
    }

    // Batches of materials nobody draws any more (destroyed renderers' copies) would pin them forever,
    // so they let go of them and wait, buffers and all, for the next mesh and material to need one;
    // shadow maps of a size no longer used only hold memory.
    private void DropStaleBatches()
    {
        _staleMaps.Clear();
        foreach (var (key, map) in _shadowMaps)
            if (_frame - map.frame > 300) _staleMaps.Add(key);
        for (var i = 0; i < _staleMaps.Count; i++)
        {
            FreeShadowMap(_shadowMaps[_staleMaps[i]].target);
            _shadowMaps.Remove(_staleMaps[i]);
        }
        _staleScenes.Clear();
        foreach (var (size, kept) in _sceneTargets)
            if (_frame - kept.frame > 300) _staleScenes.Add(size);
        for (var i = 0; i < _staleScenes.Count; i++)
        {
            Raylib.UnloadRenderTexture(_sceneTargets[_staleScenes[i]].target);
            _sceneTargets.Remove(_staleScenes[i]);
        }
        _stale.Clear();
        foreach (var (key, batch) in _batches)
            if (_frame - batch.frame > 300) _stale.Add(key);
        for (var i = 0; i < _stale.Count; i++)
        {
            var batch = _batches[_stale[i]];
            _batches.Remove(_stale[i]);
            batch.Release();
            if (_spareBatches.Count < MaxSpareBatches) _spareBatches.Add(batch);
            else FreeBuffers(batch);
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
        // Casters stay off the outermost texels, so a lookup past the map's edge reads the cleared,
        // lit border (the map clamps to its edge) and the lit shader needs no bounds test.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(1, 1, _shadowSize - 2, _shadowSize - 2);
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
            ShadowCasters += b.casterCount;
            DrawInstances(gpu, _depth, b.casters, b.casterCount, ref b.casterBuffer, ref b.casterCapacity);
        }
        Rlgl.DisableShader();
        EndView();
        Rlgl.DisableScissorTest();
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

    private Matrix4x4 LightProjection() =>
        Raymath.MatrixOrtho(_lightCenter.X - _lightBox, _lightCenter.X + _lightBox, _lightCenter.Y - _lightBox, _lightCenter.Y + _lightBox, 1, 400);

    // What every program shares this frame; each program takes it the first time it draws.
    private void FrameUniforms(Camera camera, SceneSettings scene, Light? sun, bool shadows, float aspect)
    {
        _sunDir = sun != null ? SafeNormalize(sun.Direction, -Vector3.UnitY) : -Vector3.UnitY;
        _sunColor = sun != null ? Rgb(sun.color) * MathF.Max(0f, sun.intensity) : Vector3.Zero;
        _ambient = Rgb(scene.ambientColor);
        _viewPos = camera.Transform.Position;
        _fogColor = Rgb(scene.fogColor);
        _fogRange = scene.fogEnabled ? new Vector2(scene.fogStart, Math.Max(scene.fogStart + 0.01f, scene.fogEnd)) : Vector2.Zero;
        _shadowStrength = sun != null ? Math.Clamp(sun.shadowStrength, 0f, 1f) : 0f;
        if (shadows) _lightViewProj = Raymath.MatrixMultiply(GlView(_lightView), LightProjection());
        GatherPointLights(new ViewVolume(camera, aspect));
    }

    private void Bind(LitProgram p, bool shadows)
    {
        Rlgl.EnableShader(p.Shader.Id);
        if (p.frame == _frame) return;
        p.frame = _frame;
        p.Set(p.lightDir, _sunDir);
        p.Set(p.lightColor, _sunColor);
        p.Set(p.ambient, _ambient);
        p.Set(p.viewPos, _viewPos);
        p.Set(p.fogColor, _fogColor);
        Raylib.SetShaderValue(p.Shader, p.fogRange, _fogRange, ShaderUniformDataType.Vec2);
        p.Set(p.shadowParams, new Vector3(_shadowStrength, shadows ? 1f / _shadowSize : 0f, shadows ? 1f : 0f));
        if (shadows) Raylib.SetShaderValueMatrix(p.Shader, p.lightViewProj, _lightViewProj);
    }

    // Point lights whose reach touches the view; each batch then takes the few of them that reach it.
    private void GatherPointLights(ViewVolume volume)
    {
        _frameLights.Clear();
        var lights = RenderRegistry.Of(Engine).Lights;
        for (var i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (l.type != LightType.Point || l.intensity <= 0f || l.range <= 0f) continue;
            if (volume.Sees(l.Transform.Position, l.range, out _)) _frameLights.Add(l);
        }
    }

    // The nearest lights (to the batch's centre) among those whose sphere meets the batch's box, in fixed arrays.
    private int PointsFor(RenderBatch b, int limit)
    {
        var count = 0;
        if (limit <= 0) return 0;
        var mid = (b.boundsMin + b.boundsMax) * 0.5f;
        for (var i = 0; i < _frameLights.Count; i++)
        {
            var l = _frameLights[i];
            var p = l.Transform.Position;
            if (Vector3.DistanceSquared(Vector3.Clamp(p, b.boundsMin, b.boundsMax), p) > l.range * l.range) continue;
            var d = Vector3.DistanceSquared(p, mid);
            var at = count < limit ? count : limit;
            while (at > 0 && _pointDist[at - 1] > d) at--;
            if (at >= limit) continue;
            for (var k = Math.Min(count, limit - 1); k > at; k--)
            {
                _points[k] = _points[k - 1];
                _pointDist[k] = _pointDist[k - 1];
            }
            _points[at] = l;
            _pointDist[at] = d;
            if (count < limit) count++;
        }
        return count;
    }

    // The batch's box, turned into the sun's view, against the square the shadow map covers.
    private bool ReachesShadowBox(RenderBatch b)
    {
        var center = Vector3.Transform((b.boundsMin + b.boundsMax) * 0.5f, _lightView);
        var e = (b.boundsMax - b.boundsMin) * 0.5f;
        var v = _lightView;
        var ex = MathF.Abs(v.M11) * e.X + MathF.Abs(v.M21) * e.Y + MathF.Abs(v.M31) * e.Z;
        var ey = MathF.Abs(v.M12) * e.X + MathF.Abs(v.M22) * e.Y + MathF.Abs(v.M32) * e.Z;
        return MathF.Abs(center.X - _lightCenter.X) < _lightBox + ex && MathF.Abs(center.Y - _lightCenter.Y) < _lightBox + ey;
    }

    private void DrawLit(RenderBatch b, bool shadows)
    {
        if (b.visibleCount == 0 || !_cache.TryGetMesh(b.mesh, out var gpu)) return;
        var m = b.material;
        // A batch wholly outside the sun's box would only read the lit border: it takes the program without lookups.
        var receive = shadows && b.receiveShadows && shadowLookups && ReachesShadowBox(b);
        var count = PointsFor(b, Math.Min(MaxPointLights, settings.pointLights));
        var slots = LitVariant.PointSlots(count);
        var taps = receive ? settings.shadowTaps <= 1 ? 1 : 4 : 0;
        var p = Program(new LitVariant(taps, slots, settings.specular && m.specular > 0f, m.mainTexture != null, taps > 0 && _compared));
        Bind(p, shadows);
        if (slots > 0)
        {
            for (var i = 0; i < slots; i++)
            {
                // Slots past the lights found stay dark: a zero colour adds nothing.
                var l = i < count ? _points[i]! : null;
                _pointPos[i] = l != null ? new Vector4(l.Transform.Position, Math.Max(0.01f, l.range)) : new Vector4(0, -1e4f, 0, 0.01f);
                _pointColor[i] = l != null ? Rgb(l.color) * Math.Max(0f, l.intensity) : Vector3.Zero;
            }
            Raylib.SetShaderValueV(p.Shader, p.pointPos, _pointPos, ShaderUniformDataType.Vec4, slots);
            Raylib.SetShaderValueV(p.Shader, p.pointColor, _pointColor, ShaderUniformDataType.Vec3, slots);
        }
        var tex = m.mainTexture != null ? _cache.GetTexture(m.mainTexture) : _white;
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(tex.Id);
        Raylib.SetShaderValue(p.Shader, p.baseColor, m.color, ShaderUniformDataType.Vec4);
        p.Set(p.emission, Rgb(m.emissionColor));
        p.Set(p.surface, new Vector3(Math.Clamp(m.specular, 0f, 1f), Math.Clamp(m.shininess, 1f, 256f), b.receiveShadows ? 1f : 0f));
        var uv = new Vector4(m.mainTextureScale.X, m.mainTextureScale.Y, m.mainTextureOffset.X, m.mainTextureOffset.Y);
        Raylib.SetShaderValue(p.Shader, p.uvTransform, uv, ShaderUniformDataType.Vec4);
        DrawInstances(gpu, p.Shader, b.visible, b.visibleCount, ref b.visibleBuffer, ref b.visibleCapacity);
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
    // It is drawn after the opaque world, at the far end of the depth range and without blending:
    // only pixels the world left empty are shaded, once.
    private static void DrawSky(Camera camera, SceneSettings settings, int w, int h)
    {
        var fwd = camera.Transform.Forward;
        var flat = new Vector3(fwd.X, 0, fwd.Z);
        float horizon;
        if (flat.LengthSquared() > 1e-6f)
        {
            var local = camera.Transform.InverseTransformDirection(Vector3.Normalize(flat));
            var tanY = camera.TanHalfFieldOfView;
            var ndcY = local.Z > 1e-4f ? local.Y / (local.Z * tanY) : -1f;
            horizon = Math.Clamp((1f - (ndcY + 1f) * 0.5f) * h, 0f, h);
        }
        else horizon = fwd.Y > 0 ? h : 0;
        var top = ToColor(settings.skyTopColor);
        var mid = ToColor(settings.skyHorizonColor);
        var bottom = ToColor(settings.fogEnabled ? settings.fogColor : settings.skyHorizonColor);
        DrawSkyBands(w, h, horizon, top, mid, bottom);
    }

    private static void DrawSkyBands(int w, int h, float horizon, Color top, Color mid, Color bottom)
    {
        BeginView(Raymath.MatrixOrtho(0, w, h, 0, 0, 1), Matrix4x4.Identity);
        Rlgl.DisableColorBlend();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        Rlgl.Begin(DrawMode.Quads);
        if (horizon > 0) SkyBand(0, horizon, w, top, mid);
        if (horizon < h) SkyBand(horizon, h, w, mid, bottom);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableColorBlend();
        EndView();
    }

    // In raylib's screen projection z = 0 is the nearest depth; this is the farthest one a visible surface can have.
    private const float SkyDepth = -0.99999f;

    private static void SkyBand(float y0, float y1, float w, Color upper, Color lower)
    {
        Rlgl.Color4ub(upper.R, upper.G, upper.B, 255);
        Rlgl.Vertex3f(0, y0, SkyDepth);
        Rlgl.Color4ub(lower.R, lower.G, lower.B, 255);
        Rlgl.Vertex3f(0, y1, SkyDepth);
        Rlgl.Vertex3f(w, y1, SkyDepth);
        Rlgl.Color4ub(upper.R, upper.G, upper.B, 255);
        Rlgl.Vertex3f(w, y0, SkyDepth);
    }

    private static Vector3 Rgb(Vector4 c) => new(c.X, c.Y, c.Z);

    private static Vector3 SafeNormalize(Vector3 v, Vector3 fallback) =>
        v.LengthSquared() > 1e-12f && float.IsFinite(v.X + v.Y + v.Z) ? Vector3.Normalize(v) : fallback;

    private static Color ToColor(Vector4 c) => new(
        (byte)Math.Clamp((int)(c.X * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.Y * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.Z * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.W * 255f + 0.5f), 0, 255));
}
