using System.Numerics;

namespace Breachline.Platform.Rendering;

/// <summary>
/// An RGBA8 image on the CPU, row 0 at the top; texture coordinate (0, 0) is its first pixel.
/// Textures repeat, so offsets and scales beyond 0..1 tile. The window backend uploads on first
/// use and again when <see cref="Version"/> changes (after <see cref="Apply"/>).
/// </summary>
public sealed class Texture
{
    public Texture(int width, int height, string name = "texture")
    {
        if (width < 1 || height < 1 || width > 8192 || height > 8192)
            throw new ArgumentOutOfRangeException(nameof(width), $"texture '{name}' size {width}x{height} must be 1..8192 on each side");
        this.width = width;
        this.height = height;
        this.name = name;
        pixels = new byte[width * height * 4];
    }

    public string name;
    public int width { get; }
    public int height { get; }
    /// <summary>RGBA bytes, row-major; write freely, then call <see cref="Apply"/>.</summary>
    public byte[] pixels { get; }
    /// <summary>Smooth (bilinear) sampling; false gives hard texels.</summary>
    public bool filter = true;
    public uint Version { get; private set; } = 1;

    public void Apply() => Version++;

    public void SetPixel(int x, int y, Vector4 color)
    {
        if ((uint)x >= (uint)width || (uint)y >= (uint)height) return;
        var i = (y * width + x) * 4;
        pixels[i] = ToByte(color.X);
        pixels[i + 1] = ToByte(color.Y);
        pixels[i + 2] = ToByte(color.Z);
        pixels[i + 3] = ToByte(color.W);
    }

    public Vector4 GetPixel(int x, int y)
    {
        x = Math.Clamp(x, 0, width - 1);
        y = Math.Clamp(y, 0, height - 1);
        var i = (y * width + x) * 4;
        return new Vector4(pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) / 255f;
    }

    /// <summary>Squares of <paramref name="cell"/> pixels alternating between two colours.</summary>
    public static Texture Checker(int size, int cell, Vector4 a, Vector4 b)
    {
        var t = new Texture(size, size, "checker");
        cell = Math.Max(1, cell);
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
                t.SetPixel(x, y, ((x / cell) + (y / cell)) % 2 == 0 ? a : b);
        return t;
    }

    /// <summary>
    /// <paramref name="count"/> bands across v (rows), hard-edged with a soft shoulder: the tread of
    /// a tank track scrolled along v.
    /// </summary>
    public static Texture Stripes(int width, int height, int count, Vector4 a, Vector4 b)
    {
        var t = new Texture(width, height, "stripes");
        count = Math.Max(1, count);
        for (var y = 0; y < height; y++)
        {
            var phase = (float)y * count / height % 1f;
            var k = phase < 0.5f ? 0f : 1f;
            var edge = MathF.Min(MathF.Abs(phase - 0.5f), MathF.Min(phase, 1f - phase));
            var c = Vector4.Lerp(a, b, k) * (edge < 0.05f ? 0.8f : 1f);
            c.W = 1f;
            for (var x = 0; x < width; x++) t.SetPixel(x, y, c);
        }
        return t;
    }

    /// <summary>Tileable value noise with a few octaves, blended between two colours.</summary>
    public static Texture Noise(int size, int seed, int cells, Vector4 a, Vector4 b)
    {
        var t = new Texture(size, size, "noise");
        cells = Math.Clamp(cells, 1, size);
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                float sum = 0, amp = 0.5f, norm = 0;
                for (var o = 0; o < 4; o++)
                {
                    var period = cells << o;
                    sum += amp * Value((float)x / size * period, (float)y / size * period, period, seed + o * 101);
                    norm += amp;
                    amp *= 0.5f;
                }
                t.SetPixel(x, y, Vector4.Lerp(a, b, sum / norm));
            }
        return t;
    }

    private static float Value(float x, float y, int period, int seed)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        fx = fx * fx * (3 - 2 * fx);
        fy = fy * fy * (3 - 2 * fy);
        var h00 = Hash(x0, y0, period, seed);
        var h10 = Hash(x0 + 1, y0, period, seed);
        var h01 = Hash(x0, y0 + 1, period, seed);
        var h11 = Hash(x0 + 1, y0 + 1, period, seed);
        return float.Lerp(float.Lerp(h00, h10, fx), float.Lerp(h01, h11, fx), fy);
    }

    private static float Hash(int x, int y, int period, int seed)
    {
        x = ((x % period) + period) % period;
        y = ((y % period) + period) % period;
        var h = (uint)(x * 374761393 + y * 668265263 + seed * 2147483647);
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        return (h & 0xFFFFFF) / (float)0xFFFFFF;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
