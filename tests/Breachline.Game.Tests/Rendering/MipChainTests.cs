using Breachline.Desktop.Rendering;

namespace Breachline.Game.Tests.Rendering;

public class MipChainTests
{
    // Level sides halve, round down and stop at one texel, the longer side deciding the count;
    // GL refuses a texture whose levels do not follow that rule.
    [Theory]
    [InlineData(1, 1, 1, 1)]
    [InlineData(2, 2, 2, 4 + 1)]
    [InlineData(64, 4, 7, 256 + 64 + 16 + 8 + 4 + 2 + 1)]
    [InlineData(8, 64, 7, 512 + 128 + 32 + 8 + 4 + 2 + 1)]
    [InlineData(3, 5, 3, 15 + 2 + 1)]
    public void Chain_has_every_level_down_to_one_texel(int width, int height, int levels, int texels)
    {
        Assert.Equal(levels, MipChain.Levels(width, height));
        Assert.Equal(texels * 4, MipChain.Bytes(width, height));
        Assert.Throws<ArgumentException>(() => MipChain.Build(new byte[width * height * 4], width, height, new byte[texels * 4 - 1]));
    }

    /// <summary>The chain built into a borrowed buffer longer than it needs, as uploads do; the tail past the chain is left alone.</summary>
    private static byte[] Chain(byte[] rgba, int width, int height)
    {
        var buffer = new byte[MipChain.Bytes(width, height) + 8];
        Array.Fill(buffer, (byte)99);
        MipChain.Build(rgba, width, height, buffer);
        for (var i = buffer.Length - 8; i < buffer.Length; i++) Assert.Equal(99, buffer[i]);
        return buffer[..^8];
    }

    [Fact]
    public void Each_texel_is_the_rounded_mean_of_the_four_above_it()
    {
        // 4 × 2, one channel set per texel (the others follow the same sums).
        byte[] reds = [0, 10, 200, 201, 20, 31, 255, 255];
        var rgba = new byte[reds.Length * 4];
        for (var i = 0; i < reds.Length; i++) rgba[i * 4] = reds[i];
        var chain = Chain(rgba, 4, 2);
        var level1 = 8 * 4;
        Assert.Equal(15, chain[level1]);          // (0 + 10 + 20 + 31 + 2) / 4
        Assert.Equal(228, chain[level1 + 4]);     // (200 + 201 + 255 + 255 + 2) / 4
        Assert.Equal(122, chain[level1 + 8]);     // the 2 × 1 level: a one-texel side reads itself twice
        Assert.Equal(0, chain[level1 + 1]);
    }

    [Theory]
    [InlineData(5, 3)]
    [InlineData(16, 1)]
    [InlineData(1, 9)]
    public void A_plain_colour_stays_that_colour_at_every_level(int width, int height)
    {
        byte[] colour = [12, 130, 250, 77];
        var rgba = new byte[width * height * 4];
        for (var i = 0; i < rgba.Length; i++) rgba[i] = colour[i % 4];
        var chain = Chain(rgba, width, height);
        for (var i = 0; i < chain.Length; i++) Assert.Equal(colour[i % 4], chain[i]);
    }
}
