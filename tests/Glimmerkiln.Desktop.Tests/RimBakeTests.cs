using Glimmerkiln.Desktop.Rendering;

namespace Glimmerkiln.Desktop.Tests;

/// <summary>The shadowed labels' rim made once from the glyphs: eight copies of a glyph a rim's width off.</summary>
public sealed class RimBakeTests
{
    private const int Size = 32;

    // Grey and alpha, a byte each; the given texels opaque, the rest clear.
    private static byte[] Glyphs(params (int x, int y)[] opaque)
    {
        var image = new byte[Size * Size * 2];
        foreach (var (x, y) in opaque)
        {
            image[(y * Size + x) * 2] = 255;
            image[(y * Size + x) * 2 + 1] = 255;
        }
        return image;
    }

    private static byte[] Bake(byte[] glyphs, float width)
    {
        var rim = new byte[glyphs.Length];
        FontAtlas.BakeRim(glyphs, rim, Size, Size, width, 0.8f);
        return rim;
    }

    private static byte Alpha(byte[] image, int x, int y) => image[(y * Size + x) * 2 + 1];

    [Theory]
    // A copy a whole width off in each straight direction, at the rim's opacity; none where the glyph itself is.
    [InlineData(4f, 14, 10, 204)]
    [InlineData(4f, 6, 10, 204)]
    [InlineData(4f, 10, 14, 204)]
    [InlineData(4f, 10, 6, 204)]
    [InlineData(4f, 10, 10, 0)]
    [InlineData(4f, 12, 10, 0)]
    // Half a texel off: half the coverage, as a filtered look-up finds it.
    [InlineData(2.5f, 12, 10, 102)]
    [InlineData(2.5f, 13, 10, 102)]
    [InlineData(2.5f, 11, 10, 0)]
    public void A_single_texel_gives_its_rim_where_the_copies_fall(float width, int x, int y, int alpha)
    {
        var rim = Bake(Glyphs((10, 10)), width);

        Assert.Equal(alpha, Alpha(rim, x, y));
    }

    [Fact]
    public void Copies_that_meet_lay_over_one_another_and_the_rim_stays_white()
    {
        // Two glyph texels eight apart: the right copy of one and the left of the other fall on the same texel.
        var rim = Bake(Glyphs((10, 10), (18, 10)), 4f);

        Assert.Equal((int)MathF.Round((1 - 0.2f * 0.2f) * 255), Alpha(rim, 14, 10));
        for (int i = 0; i < rim.Length; i += 2) Assert.Equal(255, rim[i]);
    }

    [Fact]
    public void A_glyph_at_the_edge_of_the_atlas_finds_nothing_beyond_it()
    {
        var rim = Bake(Glyphs((0, 0)), 4f);

        Assert.Equal(204, Alpha(rim, 4, 0));
        Assert.Equal(204, Alpha(rim, 0, 4));
        Assert.Equal(0, Alpha(rim, Size - 1, Size - 1));
    }
}
