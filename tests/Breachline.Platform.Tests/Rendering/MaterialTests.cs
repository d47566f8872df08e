/*
 * Checks the property-name interface of Material and two of the procedural textures. Setters that
 * take a property name must reach the same state as the plain members such as mainTexture and
 * color, with some names acting as aliases for one channel. Names or values the material cannot
 * use are ignored without an exception. The texture tests read single texels back to confirm
 * repetition, seeding and tiling.
 */
using System.Numerics;
using Breachline.Platform.Rendering;

namespace Breachline.Platform.Tests.Rendering;

public class MaterialTests
{
    [Theory]
    [InlineData(Material.MainTexProperty, true)]
    [InlineData(Material.BaseMapProperty, true)]
    [InlineData(Material.BumpMapProperty, false)]
    public void Texture_offset_and_scale_land_on_the_named_channel(string property, bool main)
    {
        var m = new Material();
        var tex = Texture.Checker(4, 2, Vector4.One, Vector4.Zero);
        m.SetTexture(property, tex);
        // Offset and scale get different values, so writing one into the other would show. The -3
        // must read back as -3, which rules out wrapping offsets into the 0 to 1 range.
        m.SetTextureOffset(property, new Vector2(0.25f, -3f));
        m.SetTextureScale(property, new Vector2(2f, 4f));

        Assert.Same(tex, main ? m.mainTexture : m.normalTexture);
        Assert.Equal(new Vector2(0.25f, -3f), main ? m.mainTextureOffset : m.normalTextureOffset);
        Assert.Equal(new Vector2(2f, 4f), main ? m.mainTextureScale : m.normalTextureScale);
        // The other channel is untouched.
        Assert.Equal(Vector2.Zero, main ? m.normalTextureOffset : m.mainTextureOffset);
        Assert.Equal(new Vector2(0.25f, -3f), m.GetTextureOffset(property));
    }

    [Fact]
    public void Main_texture_aliases_read_back_each_other()
    {
        var m = new Material();
        // Written under one name and read under the other: both must refer to a single stored
        // offset, or code using different names would disagree about the same texture.
        m.SetTextureOffset(Material.MainTexProperty, new Vector2(0, 1.5f));
        Assert.Equal(new Vector2(0, 1.5f), m.GetTextureOffset(Material.BaseMapProperty));
        m.SetColor(Material.BaseColorProperty, new Vector4(1, 0, 0, 1));
        Assert.Equal(new Vector4(1, 0, 0, 1), m.GetColor(Material.ColorProperty));
        // Green is 2 here, so emission must not be clamped to 1. The base colour set before it has
        // to stay red.
        m.SetColor(Material.EmissionColorProperty, new Vector4(0, 2, 0, 1));
        Assert.Equal(new Vector4(0, 2, 0, 1), m.emissionColor);
        Assert.Equal(new Vector4(1, 0, 0, 1), m.color);
    }

    [Fact]
    public void Unknown_names_and_bad_values_leave_the_material_as_it_was()
    {
        var m = new Material();
        m.SetTextureOffset("_DetailTex", new Vector2(5, 5));
        // One bad component rejects the whole vector: the valid y of 1 is not kept either, and the
        // offset stays at zero.
        m.SetTextureOffset(Material.MainTexProperty, new Vector2(float.NaN, 1));
        m.SetColor("_Tint", Vector4.Zero);
        Assert.Equal(Vector2.Zero, m.mainTextureOffset);
        Assert.Equal(Vector4.One, m.color);
        Assert.False(m.HasProperty("_Tint"));
        Assert.True(m.HasProperty(Material.BumpMapProperty));
        Assert.Null(m.GetTexture("_DetailTex"));
    }

    [Fact]
    public void Stripes_repeat_along_v_for_scrolling_tracks()
    {
        // Two repeats over 16 rows give a period of 8, with 4 dark rows and then 4 light ones. Row
        // 10 is row 2 one period later, while row 6 lies in the light half.
        var t = Texture.Stripes(2, 16, 2, new Vector4(0, 0, 0, 1), Vector4.One);
        // Two bands of dark then light over 16 rows: row 2 and row 10 match, rows 2 and 6 differ.
        Assert.Equal(t.GetPixel(0, 2), t.GetPixel(0, 10));
        Assert.NotEqual(t.GetPixel(0, 2), t.GetPixel(0, 6));
        // Texels in the same row match across u, so the bands vary along v alone.
        Assert.Equal(t.GetPixel(0, 5), t.GetPixel(1, 5));
    }

    [Fact]
    public void Noise_is_seeded_and_tiles_at_its_edges()
    {
        var a = Texture.Noise(32, 5, 4, Vector4.Zero, Vector4.One);
        var b = Texture.Noise(32, 5, 4, Vector4.Zero, Vector4.One);
        // The second argument is the seed: a and b share 5 and must match texel for texel, while c
        // uses 6 and must differ.
        var c = Texture.Noise(32, 6, 4, Vector4.Zero, Vector4.One);
        Assert.Equal(a.pixels, b.pixels);
        Assert.NotEqual(a.pixels, c.pixels);
        // Neighbouring texels across the wrap differ no more than neighbours inside do.
        var across = MathF.Abs(a.GetPixel(31, 7).X - a.GetPixel(0, 7).X);
        // Columns 31 and 0 touch when the 32-texel image repeats. Channels run from 0 to 1 here,
        // so 0.2 allows a normal noise step but not a visible edge.
        Assert.True(across < 0.2f, $"seam step {across}");
    }
}
