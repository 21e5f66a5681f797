using Glimmerkiln.Desktop.Rendering;
using Glimmerkiln.Engine;
using static Raylib_cs.Raylib;
using Rl = Raylib_cs;

namespace Glimmerkiln.Desktop.Tests;

/// <summary>
/// The HUD's atlas holds the glyphs of the language in use and no others, made again the moment the language
/// changes, each CJK language in its own face, its characters at the size of the letters beside them.
/// </summary>
[Collection("Scene")]
public sealed unsafe class FontAtlasTests
{
    private static string Fonts => Path.Combine(Path.GetDirectoryName(GameProcess.GameDll)!, "assets", "fonts");

    private static readonly RimShape Rim = new(127 - 32, 4.3f, 0.8f);

    [Fact]
    public void A_change_of_language_brings_its_own_characters_before_the_next_measure_and_leaves_the_others_out()
    {
        try
        {
            Language.Use("zh-Hans");
            using var atlas = FontAtlas.Start(Fonts, 96, Rim);
            var measurer = atlas.Measurer();
            Assert.Equal("zh-Hans", atlas.Holding.language);
            // Kana are Japanese only: the Chinese atlas has none.
            Assert.Null(atlas.GlyphOf('す'));
            var chinese = atlas.Holding;

            Language.Use("ja");
            float width = measurer.Width("すくい", 96);
            Assert.Equal("ja", atlas.Holding.language);
            Assert.NotNull(atlas.GlyphOf('す'));
            Assert.True(width > 2.5f * measurer.Width("n", 96), $"'すくい' measures {width}, as if its glyphs were missing");

            Language.Use("de");
            var german = atlas.Holding;
            Assert.Equal("", german.language);
            Assert.Null(atlas.GlyphOf('す'));
            // The other languages' names stay, for the options page.
            Assert.NotNull(atlas.GlyphOf('語'));
            Assert.NotNull(atlas.GlyphOf('ü'));
            Assert.True(german.glyphs < chinese.glyphs - 200, $"{german.glyphs} glyphs in German against {chinese.glyphs} in Chinese");
            Assert.True((long)german.width * german.height < (long)chinese.width * chinese.height,
                $"German's atlas {german.width} x {german.height} is no smaller than Chinese's {chinese.width} x {chinese.height}");
        }
        finally
        {
            Language.Reset();
        }
    }

    [Theory]
    [InlineData("ja", '長')]
    [InlineData("zh-Hans", '按')]
    [InlineData("ko", '길')]
    public void A_CJK_character_stands_on_the_baseline_a_little_taller_than_a_capital(string language, char character)
    {
        try
        {
            Language.Use(language);
            using var atlas = FontAtlas.Start(Fonts, 96, Rim);
            var capital = atlas.GlyphOf('H')!.Value;
            var cjk = atlas.GlyphOf(character)!.Value;
            float capitalHeight = capital.place.Height;
            float baseline = capital.offsetY + capitalHeight;
            // At the text font's em a Han or Hangul character is about a fifth taller than a capital; set at one
            // size it came out no taller than one.
            Assert.InRange(cjk.place.Height / capitalHeight, 1.08f, 1.3f);
            // Its foot a little under the baseline, as the capital's feet on it.
            Assert.InRange(cjk.offsetY + cjk.place.Height - baseline, -0.02f * capitalHeight, 0.2f * capitalHeight);
        }
        finally
        {
            Language.Reset();
        }
    }

    [Fact]
    public void Packed_glyphs_keep_their_spacing_inside_an_atlas_near_the_size_they_need()
    {
        const int padding = 4, count = 60;
        var glyphs = (Rl.GlyphInfo*)MemAlloc((uint)(count * sizeof(Rl.GlyphInfo)));
        var random = new Random(7);
        long area = 0;
        for (int i = 0; i < count; i++)
        {
            // Glyphs of many sizes, a space's empty picture among them; each picture a solid block.
            int w = i == 0 ? 0 : random.Next(3, 90), h = i == 0 ? 0 : random.Next(3, 110);
            var pixels = w * h == 0 ? null : (byte*)MemAlloc((uint)(w * h));
            for (int t = 0; t < w * h; t++) pixels[t] = 200;
            glyphs[i] = new Rl.GlyphInfo { Value = 32 + i, Image = new Rl.Image { Data = pixels, Width = w, Height = h, Mipmaps = 1, Format = Rl.PixelFormat.UncompressedGrayscale } };
            area += (long)(w + 2 * padding) * (h + 2 * padding);
        }
        var atlas = FontAtlas.Pack(glyphs, count, padding, out var recs, whitePatch: true);
        try
        {
            var data = (byte*)atlas.Data;
            for (int i = 0; i < count; i++)
            {
                var r = recs[i];
                Assert.Equal(glyphs[i].Image.Width, (int)r.Width);
                Assert.Equal(glyphs[i].Image.Height, (int)r.Height);
                if (r.Width == 0) continue;
                Assert.True(r.X >= padding && r.Y >= padding && r.X + r.Width + padding <= atlas.Width && r.Y + r.Height + padding <= atlas.Height, $"glyph {i} at {r.X},{r.Y} runs into the edge");
                // Every texel of the picture in place, and the padding round it clear of every other glyph.
                Assert.Equal(200, data[((int)r.Y * atlas.Width + (int)r.X) * 2 + 1]);
                for (int j = 0; j < i; j++)
                {
                    var o = recs[j];
                    if (o.Width == 0) continue;
                    bool apart = r.X + r.Width + 2 * padding <= o.X || o.X + o.Width + 2 * padding <= r.X
                        || r.Y + r.Height + 2 * padding <= o.Y || o.Y + o.Height + 2 * padding <= r.Y;
                    Assert.True(apart, $"glyphs {i} and {j} stand closer than twice the padding");
                }
            }
            for (int y = atlas.Height - 3; y < atlas.Height; y++)
                for (int x = atlas.Width - 3; x < atlas.Width; x++)
                    Assert.Equal(255, data[(y * atlas.Width + x) * 2 + 1]);
            for (int i = 0; i < count; i++)
                Assert.False(recs[i].Width > 0 && recs[i].X + recs[i].Width + padding > atlas.Width - 3 && recs[i].Y + recs[i].Height + padding > atlas.Height - 3, $"glyph {i} covers the white patch");
            Assert.True(atlas.Width * (long)atlas.Height < area * 1.35, $"an atlas of {atlas.Width} x {atlas.Height} for {area} texels of glyphs");
        }
        finally
        {
            UnloadImage(atlas);
            MemFree(recs);
            UnloadFontData(glyphs, count);
        }
    }
}
