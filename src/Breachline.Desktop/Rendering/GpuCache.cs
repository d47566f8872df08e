using System.Buffers;
using Raylib_cs;
using PlatformMesh = Breachline.Platform.Rendering.Mesh;
using PlatformTexture = Breachline.Platform.Rendering.Texture;

namespace Breachline.Desktop.Rendering;

/// <summary>
/// GPU copies of our meshes and textures: how each is uploaded and freed, kept in an
/// <see cref="UploadCache{TSource, TGpu}"/> each. Needs a live GL context; <see cref="Clear"/> frees
/// everything before the window closes.
/// </summary>
internal sealed unsafe class GpuCache
{
    private readonly UploadCache<PlatformMesh, Raylib_cs.Mesh> _meshes;
    private readonly UploadCache<PlatformTexture, Texture2D> _textures;
    private bool _trilinear = true;

    /// <summary>
    /// Filtered textures blend their two nearest mip levels (on) or use the nearest level only (off,
    /// half the texel reads). A change applies to every texture already uploaded.
    /// </summary>
    public bool Trilinear
    {
        get => _trilinear;
        set
        {
            if (value == _trilinear) return;
            _trilinear = value;
            foreach (var (source, gpu) in _textures.Entries)
                if (source.filter) Raylib.SetTextureFilter(gpu, value ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        }
    }

    /// <param name="meshes">Meshes held before the table grows: a session's levels, their effects and wrecks.</param>
    /// <param name="textures">Textures held before the table grows.</param>
    public GpuCache(int meshes = 0, int textures = 0)
    {
        _meshes = new(static m => m.Version, Upload, static gpu =>
        {
            if (gpu.VaoId != 0) Raylib.UnloadMesh(gpu);
        }, capacity: meshes);
        _textures = new(static t => t.Version, Upload, static gpu =>
        {
            if (gpu.Id != 0) Raylib.UnloadTexture(gpu);
        }, capacity: textures);
    }

    public int MeshCount => _meshes.Count;
    public int TextureCount => _textures.Count;

    /// <summary>The uploaded mesh, or false for an empty one (nothing to draw).</summary>
    public bool TryGetMesh(PlatformMesh mesh, out Raylib_cs.Mesh gpu)
    {
        gpu = _meshes.Get(mesh);
        return gpu.VaoId != 0;
    }

    public Texture2D GetTexture(PlatformTexture texture) => _textures.Get(texture);

    public void Clear()
    {
        _meshes.Clear();
        _textures.Clear();
    }

    private static Raylib_cs.Mesh Upload(PlatformMesh mesh)
    {
        var v = mesh.vertices;
        var n = mesh.normals;
        var uv = mesh.uv;
        var t = mesh.triangles;
        if (v.Length == 0 || t.Length < 3) return default;
        // raylib frees these arrays with its own allocator when the mesh is unloaded.
        var gpu = new Raylib_cs.Mesh
        {
            VertexCount = v.Length,
            TriangleCount = t.Length / 3,
            Vertices = (float*)Raylib.MemAlloc((uint)(v.Length * 3 * sizeof(float))),
            Normals = (float*)Raylib.MemAlloc((uint)(v.Length * 3 * sizeof(float))),
            TexCoords = (float*)Raylib.MemAlloc((uint)(v.Length * 2 * sizeof(float))),
            Indices = (ushort*)Raylib.MemAlloc((uint)(t.Length * sizeof(ushort))),
        };
        for (var i = 0; i < v.Length; i++)
        {
            gpu.Vertices[i * 3] = v[i].X;
            gpu.Vertices[i * 3 + 1] = v[i].Y;
            gpu.Vertices[i * 3 + 2] = v[i].Z;
            var normal = i < n.Length ? n[i] : System.Numerics.Vector3.UnitY;
            gpu.Normals[i * 3] = normal.X;
            gpu.Normals[i * 3 + 1] = normal.Y;
            gpu.Normals[i * 3 + 2] = normal.Z;
            var tc = i < uv.Length ? uv[i] : System.Numerics.Vector2.Zero;
            gpu.TexCoords[i * 2] = tc.X;
            gpu.TexCoords[i * 2 + 1] = tc.Y;
        }
        for (var i = 0; i < t.Length; i++) gpu.Indices[i] = (ushort)t[i];
        Raylib.UploadMesh(ref gpu, false);
        return gpu;
    }

    private Texture2D Upload(PlatformTexture texture)
    {
        // Filtered textures get their smaller levels; hard-texel ones are only ever read at full size.
        var levels = texture.filter ? MipChain.Levels(texture.width, texture.height) : 1;
        // Textures made in play (an effect's, a spawned prop's) are uploaded then too: the levels are
        // built in a borrowed buffer, not a new one per texture.
        var pooled = levels > 1 ? ArrayPool<byte>.Shared.Rent(MipChain.Bytes(texture.width, texture.height)) : null;
        if (pooled != null) MipChain.Build(texture.pixels, texture.width, texture.height, pooled);
        var data = pooled ?? texture.pixels;
        Texture2D gpu;
        fixed (byte* p = data)
        {
            gpu = new Texture2D
            {
                Id = Rlgl.LoadTexture(p, texture.width, texture.height, PixelFormat.UncompressedR8G8B8A8, levels),
                Width = texture.width,
                Height = texture.height,
                Mipmaps = levels,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
        }
        if (pooled != null) ArrayPool<byte>.Shared.Return(pooled);
        if (texture.filter) Raylib.SetTextureFilter(gpu, _trilinear ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        else Raylib.SetTextureFilter(gpu, TextureFilter.Point);
        Raylib.SetTextureWrap(gpu, TextureWrap.Repeat);
        return gpu;
    }
}
