using static Raylib_cs.Raylib;
using Rl = Raylib_cs;

namespace Glimmerkiln.Desktop.Rendering;

/// <summary>
/// The text font's glyphs, rasterised and packed into an atlas on a worker thread while the window opens; only
/// the upload of the atlas and its smaller sizes waits for the window.
/// </summary>
internal sealed unsafe class FontAtlas
{
    // The spacing the font library leaves between packed glyphs.
    private const int GlyphPadding = 4;

    /// <summary>
    /// The spacing of the rim atlas: the widest rim's look-ups (<see cref="TextRim.WidestRim"/>) from a glyph's
    /// grown rectangle, with the footprint of a small size's smaller images, stay clear of the next glyph.
    /// </summary>
    public const int RimPadding = 26;

    private readonly Task<Prepared> preparing;

    private readonly record struct Prepared(nint glyphs, nint recs, Rl.Image atlas, int glyphCount, Rl.Rectangle? white, nint rimRecs, Rl.Image rimAtlas, int rimGlyphCount);

    private FontAtlas(string path, int size, int[] codepoints, int rimGlyphs)
    {
        preparing = Task.Run(() => Prepare(path, size, codepoints, rimGlyphs));
        Size = size;
    }

    public int Size { get; }

    /// <summary>
    /// A patch of solid white in the atlas, when it has one: shapes drawn with it share the text's texture, so the
    /// HUD's text and shapes go to the GPU in a few draws instead of one per change between them.
    /// </summary>
    public Rl.Rectangle? White => preparing.GetAwaiter().GetResult().white;

    /// <summary>
    /// Starts rasterising the font at <paramref name="size"/> pixels for the given characters, the first
    /// <paramref name="rimGlyphs"/> of them also into the widely spaced atlas shadowed labels' rims are drawn from.
    /// </summary>
    public static FontAtlas Start(string path, int size, int[] codepoints, int rimGlyphs)
    {
        if (!File.Exists(path)) throw new FileNotFoundException($"The font {path} is missing.");
        return new FontAtlas(path, size, codepoints, Math.Clamp(rimGlyphs, 0, codepoints.Length));
    }

    /// <summary>
    /// Waits for the glyphs and measures with them; any thread, window open or not, so the workshop can be laid
    /// out while the window opens.
    /// </summary>
    public FontTextMeasurer Measurer()
    {
        var p = preparing.GetAwaiter().GetResult();
        // Once the window is open raylib measures no font without a texture, though measuring only reads the
        // glyphs: this copy carries a stand-in id and is never drawn.
        return new FontTextMeasurer(new Rl.Font
        {
            BaseSize = Size,
            GlyphCount = p.glyphCount,
            GlyphPadding = GlyphPadding,
            Glyphs = (Rl.GlyphInfo*)p.glyphs,
            Recs = (Rl.Rectangle*)p.recs,
            Texture = new Rl.Texture2D { Id = uint.MaxValue },
        });
    }

    /// <summary>Waits for the glyphs and uploads the atlas: call with the window open, on its thread.</summary>
    public Rl.Font Finish()
    {
        var p = preparing.GetAwaiter().GetResult();
        var font = new Rl.Font
        {
            BaseSize = Size,
            GlyphCount = p.glyphCount,
            GlyphPadding = GlyphPadding,
            Glyphs = (Rl.GlyphInfo*)p.glyphs,
            Recs = (Rl.Rectangle*)p.recs,
            Texture = LoadTextureFromImage(p.atlas),
        };
        UnloadImage(p.atlas);
        // The same glyphs, with the rim atlas' places: only the rim is drawn from it.
        RimFont = font with
        {
            GlyphCount = p.rimGlyphCount,
            GlyphPadding = RimPadding,
            Recs = (Rl.Rectangle*)p.rimRecs,
            Texture = LoadTextureFromImage(p.rimAtlas),
        };
        UnloadImage(p.rimAtlas);
        return font;
    }

    /// <summary>
    /// After <see cref="Finish"/>: the first glyphs again, spaced far apart in an atlas of their own, for the
    /// shadowed labels' rims. It shares the text font's glyph data; unload only its texture and places.
    /// </summary>
    public Rl.Font RimFont { get; private set; }

    private static Prepared Prepare(string path, int size, int[] codepoints, int rimGlyphs)
    {
        var data = File.ReadAllBytes(path);
        fixed (byte* file = data)
        fixed (int* chars = codepoints)
        {
            var glyphs = LoadFontData(file, data.Length, size, chars, codepoints.Length, Rl.FontType.Default);
            if (glyphs == null) throw new InvalidDataException($"The font {path} could not be read.");
            Rl.Rectangle* recs = null;
            var atlas = GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, GlyphPadding, 0);
            var white = WhitePatch(atlas);
            // The smaller sizes for trilinear filtering, made here: the software renderer makes them slowly.
            ImageMipmaps(&atlas);
            Rl.Rectangle* rimRecs = null;
            var rimAtlas = GenImageFontAtlas(glyphs, &rimRecs, rimGlyphs, size, RimPadding, 0);
            ImageMipmaps(&rimAtlas);
            return new Prepared((nint)glyphs, (nint)recs, atlas, codepoints.Length, white, (nint)rimRecs, rimAtlas, rimGlyphs);
        }
    }

    // The font library leaves a 3 x 3 block of white in the atlas' bottom right corner for shapes; its middle
    // texel is white under any filter. Checked, so a library that leaves none costs only the shared draws.
    private static Rl.Rectangle? WhitePatch(Rl.Image atlas)
    {
        for (int y = atlas.Height - 3; y < atlas.Height; y++)
        {
            for (int x = atlas.Width - 3; x < atlas.Width; x++)
            {
                var c = GetImageColor(atlas, x, y);
                if (c.R != 255 || c.G != 255 || c.B != 255 || c.A != 255) return null;
            }
        }
        return new Rl.Rectangle(atlas.Width - 2, atlas.Height - 2, 1, 1);
    }
}
