namespace Breachline.Desktop.Rendering;

/// <summary>
/// A texture's smaller levels, each texel the mean of the 2×2 texels above it, made on the CPU:
/// asking software GL to build them makes it compile a blit program on the first texture, which
/// cost about a tenth of a second of the game's first frame.
/// </summary>
public static class MipChain
{
    /// <summary>How many levels a full chain of a <paramref name="width"/> × <paramref name="height"/> texture has, down to 1 × 1.</summary>
    public static int Levels(int width, int height)
    {
        var levels = 1;
        for (var side = Math.Max(width, height); side > 1; side >>= 1) levels++;
        return levels;
    }

    /// <summary>The bytes of every level of a <paramref name="width"/> × <paramref name="height"/> RGBA texture, back to back.</summary>
    public static int Bytes(int width, int height)
    {
        var total = 0;
        for (int l = 0, w = width, h = height, levels = Levels(width, height); l < levels; l++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2)) total += w * h * 4;
        return total;
    }

    /// <summary>
    /// Writes every level of RGBA texture <paramref name="rgba"/> into <paramref name="chain"/> (at
    /// least <see cref="Bytes"/> long), largest first, back to back, as GL reads a texture with
    /// mipmaps: a level is half the one above, rounded down and never below one texel. The caller
    /// owns the buffer, so uploads in play can reuse one instead of making a chain each.
    /// </summary>
    public static void Build(ReadOnlySpan<byte> rgba, int width, int height, Span<byte> chain)
    {
        if (rgba.Length < width * height * 4) throw new ArgumentException($"{rgba.Length} bytes cannot hold a {width}x{height} RGBA texture", nameof(rgba));
        var levels = Levels(width, height);
        if (chain.Length < Bytes(width, height)) throw new ArgumentException($"{chain.Length} bytes cannot hold the levels of a {width}x{height} texture", nameof(chain));
        rgba[..(width * height * 4)].CopyTo(chain);
        var from = 0;
        var fw = width;
        var fh = height;
        for (var l = 1; l < levels; l++)
        {
            var to = from + fw * fh * 4;
            var tw = Math.Max(1, fw / 2);
            var th = Math.Max(1, fh / 2);
            for (var y = 0; y < th; y++)
            {
                // A side already one texel wide reads that texel twice.
                var y0 = Math.Min(2 * y, fh - 1);
                var y1 = Math.Min(2 * y + 1, fh - 1);
                for (var x = 0; x < tw; x++)
                {
                    var x0 = Math.Min(2 * x, fw - 1);
                    var x1 = Math.Min(2 * x + 1, fw - 1);
                    var a = from + (y0 * fw + x0) * 4;
                    var b = from + (y0 * fw + x1) * 4;
                    var c = from + (y1 * fw + x0) * 4;
                    var d = from + (y1 * fw + x1) * 4;
                    var o = to + (y * tw + x) * 4;
                    for (var k = 0; k < 4; k++)
                        chain[o + k] = (byte)((chain[a + k] + chain[b + k] + chain[c + k] + chain[d + k] + 2) >> 2);
                }
            }
            from = to;
            fw = tw;
            fh = th;
        }
    }
}
