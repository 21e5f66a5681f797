using System.Runtime.InteropServices;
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

    // The rim atlases are made after the text font's, on a few threads while the window opens and the renderer
    // loads; the first frame waits for what is left of that.
    private readonly Task<PreparedRims> preparingRims;
    private bool rimsTaken;

    private readonly record struct Prepared(nint Glyphs, nint Recs, Rl.Image Atlas, int GlyphCount, Rl.Rectangle? White);

    private readonly record struct PreparedRims(nint Recs, Rl.Image Atlas, Rl.Image Baked, int GlyphCount);

    private readonly RimShape rimShape;

    private FontAtlas(string path, int size, int[] codepoints, RimShape rim, string? cjkPath, int[] cjkCodepoints)
    {
        rimShape = rim;
        preparing = Task.Run(() => Prepare(path, size, codepoints, cjkPath, cjkCodepoints));
        preparingRims = preparing.ContinueWith(done => PrepareRims(done.Result, size, rim), CancellationToken.None,
            TaskContinuationOptions.OnlyOnRanToCompletion, TaskScheduler.Default);
        Size = size;
    }

    public int Size { get; }

    /// <summary>
    /// A patch of solid white in the atlas, when it has one: shapes drawn with it share the text's texture, so the
    /// HUD's text and shapes go to the GPU in a few draws instead of one per change between them.
    /// </summary>
    public Rl.Rectangle? White => preparing.GetAwaiter().GetResult().White;

    /// <summary>
    /// Starts rasterising the font at <paramref name="size"/> pixels for the given characters, the first
    /// <see cref="RimShape.Glyphs"/> of them also into the widely spaced atlases shadowed labels' rims are drawn
    /// from.
    /// </summary>
    public static FontAtlas Start(string path, int size, int[] codepoints, RimShape rim, string? cjkPath = null, int[]? cjkCodepoints = null)
    {
        if (!File.Exists(path)) throw new FileNotFoundException($"The font {path} is missing.");
        if (cjkPath != null && !File.Exists(cjkPath)) throw new FileNotFoundException($"The font {cjkPath} is missing.");
        return new FontAtlas(path, size, codepoints, rim with { Glyphs = Math.Clamp(rim.Glyphs, 0, codepoints.Length) }, cjkPath, cjkCodepoints ?? []);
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
            GlyphCount = p.GlyphCount,
            GlyphPadding = GlyphPadding,
            Glyphs = (Rl.GlyphInfo*)p.Glyphs,
            Recs = (Rl.Rectangle*)p.Recs,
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
            GlyphCount = p.GlyphCount,
            GlyphPadding = GlyphPadding,
            Glyphs = (Rl.GlyphInfo*)p.Glyphs,
            Recs = (Rl.Rectangle*)p.Recs,
            Texture = LoadTextureFromImage(p.Atlas),
        };
        UnloadImage(p.Atlas);
        return font;
    }

    /// <summary>
    /// Waits for the rim atlases and uploads them (false where they could not be made, and after they were taken
    /// once): call with the window open, on its thread, after <see cref="Finish"/>. <paramref name="rim"/> holds the first glyphs of
    /// <paramref name="font"/> again, spaced far apart; <paramref name="baked"/> the same places, each glyph
    /// turned into its rim of <see cref="RimShape.Width"/> texels at <see cref="RimShape.Opacity"/>. Both share
    /// the font's glyph data and one array of places: unload their textures and free the places once.
    /// </summary>
    public bool TryFinishRims(Rl.Font font, out Rl.Font rim, out Rl.Font baked)
    {
        rim = baked = default;
        if (rimsTaken) return false;
        try
        {
            preparingRims.Wait();
        }
        catch (AggregateException)
        {
            rimsTaken = true;
            return false;
        }
        rimsTaken = true;
        var p = preparingRims.Result;
        rim = font with
        {
            GlyphCount = p.GlyphCount,
            GlyphPadding = RimPadding,
            Recs = (Rl.Rectangle*)p.Recs,
            Texture = LoadTextureFromImage(p.Atlas),
        };
        UnloadImage(p.Atlas);
        // Drawn as text is, its quads grown by the rim.
        baked = rim with
        {
            GlyphPadding = GlyphPadding + (int)MathF.Ceiling(rimShape.Width) + 1,
            Texture = LoadTextureFromImage(p.Baked),
        };
        UnloadImage(p.Baked);
        return true;
    }

    /// <summary>
    /// Waits for the rim atlases to be made (they read the font's glyph data, so before the font is unloaded) and
    /// drops them where they were never taken.
    /// </summary>
    public void DropRims()
    {
        try
        {
            preparingRims.Wait();
        }
        catch (AggregateException)
        {
            // No rims were made: nothing to drop.
            return;
        }
        if (rimsTaken) return;
        rimsTaken = true;
        var p = preparingRims.Result;
        UnloadImage(p.Atlas);
        UnloadImage(p.Baked);
        MemFree((void*)p.Recs);
    }

    private static Prepared Prepare(string path, int size, int[] codepoints, string? cjkPath, int[] cjkCodepoints)
    {
        var glyphs = Glyphs(path, size, codepoints);
        int count = codepoints.Length;
        if (cjkPath != null && cjkCodepoints.Length > 0)
        {
            // One array of both fonts' glyphs, as the font library would have made it, the text font's first.
            var more = Glyphs(cjkPath, size, cjkCodepoints);
            int total = count + cjkCodepoints.Length;
            var both = (Rl.GlyphInfo*)MemAlloc((uint)(total * sizeof(Rl.GlyphInfo)));
            Buffer.MemoryCopy(glyphs, both, total * sizeof(Rl.GlyphInfo), count * sizeof(Rl.GlyphInfo));
            Buffer.MemoryCopy(more, both + count, cjkCodepoints.Length * sizeof(Rl.GlyphInfo), cjkCodepoints.Length * sizeof(Rl.GlyphInfo));
            MemFree(glyphs);
            MemFree(more);
            glyphs = both;
            count = total;
        }
        Rl.Rectangle* recs = null;
        var atlas = GenImageFontAtlas(glyphs, &recs, count, size, GlyphPadding, 0);
        var white = WhitePatch(atlas);
        // The smaller sizes for trilinear filtering, made here: the software renderer makes them slowly.
        ImageMipmaps(&atlas);
        return new Prepared((nint)glyphs, (nint)recs, atlas, count, white);
    }

    private static Rl.GlyphInfo* Glyphs(string path, int size, int[] codepoints)
    {
        var data = File.ReadAllBytes(path);
        if (FontFile.Problem(data) is string problem)
            throw new InvalidDataException($"The game's font {path} is damaged ({problem}); installing the game again should mend it.");
        fixed (byte* file = data)
        fixed (int* chars = codepoints)
        {
            var glyphs = LoadFontData(file, data.Length, size, chars, codepoints.Length, Rl.FontType.Default);
            if (glyphs == null) throw new InvalidDataException($"The font {path} could not be read.");
            return glyphs;
        }
    }

    private static PreparedRims PrepareRims(Prepared font, int size, RimShape rim)
    {
        Rl.Rectangle* recs = null;
        var atlas = GenImageFontAtlas((Rl.GlyphInfo*)font.Glyphs, &recs, rim.Glyphs, size, RimPadding, 0);
        var baked = BakedRim(atlas, rim);
        ImageMipmaps(&atlas);
        ImageMipmaps(&baked);
        return new PreparedRims((nint)recs, atlas, baked, rim.Glyphs);
    }

    // The rim atlas made from the widely spaced one: the same glyphs' rims, in place.
    private static Rl.Image BakedRim(Rl.Image source, RimShape rim)
    {
        if (source.Format != Rl.PixelFormat.UncompressedGrayAlpha || source.Mipmaps != 1)
            throw new InvalidDataException("The font atlas came out in a layout the rims cannot be made from.");
        int bytes = source.Width * source.Height * 2;
        var glyphs = new byte[bytes];
        Marshal.Copy((nint)source.Data, glyphs, 0, bytes);
        var rims = new byte[bytes];
        BakeRim(glyphs, rims, source.Width, source.Height, rim.Width, rim.Opacity);
        var baked = ImageCopy(source);
        Marshal.Copy(rims, 0, (nint)baked.Data, bytes);
        return baked;
    }

    /// <summary>
    /// Each texel of the rim (grey and alpha, a byte each, as the font library lays out its atlas): white, its
    /// alpha the glyph's coverage looked up as a filtered texture would be, <paramref name="width"/> texels off in
    /// the eight directions, laid over one another at <paramref name="opacity"/>, as eight copies of the glyph
    /// drawn that far off would be.
    /// </summary>
    internal static void BakeRim(byte[] glyphs, byte[] rim, int w, int h, float width, float opacity)
    {
        float d = width * 0.71f;
        var offsets = new (float x, float y)[] { (width, 0), (-width, 0), (0, width), (0, -width), (d, d), (-d, d), (d, -d), (-d, -d) };
        // A few threads: the window opens and the renderer loads beside them.
        Parallel.For(0, h, new ParallelOptions { MaxDegreeOfParallelism = 4 }, y =>
        {
            for (int x = 0; x < w; x++)
            {
                float clear = 1;
                foreach (var (ox, oy) in offsets) clear *= 1 - opacity * Coverage(glyphs, w, h, x - ox, y - oy);
                int at = (y * w + x) * 2;
                rim[at] = 255;
                rim[at + 1] = (byte)MathF.Round((1 - clear) * 255);
            }
        });
    }

    // The alpha at a texel's position, filtered between the four nearest (nothing outside the image).
    private static float Coverage(byte[] glyphs, int w, int h, float x, float y)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float tx = x - x0, ty = y - y0;
        float top = At(glyphs, w, h, x0, y0) * (1 - tx) + At(glyphs, w, h, x0 + 1, y0) * tx;
        float bottom = At(glyphs, w, h, x0, y0 + 1) * (1 - tx) + At(glyphs, w, h, x0 + 1, y0 + 1) * tx;
        return top * (1 - ty) + bottom * ty;
    }

    private static float At(byte[] glyphs, int w, int h, int x, int y) =>
        x < 0 || y < 0 || x >= w || y >= h ? 0 : glyphs[(y * w + x) * 2 + 1] / 255f;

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

/// <summary>
/// The shadowed labels' rim: drawn for the first <paramref name="Glyphs"/> characters of the font, baked at
/// <paramref name="Width"/> texels of the font's size and <paramref name="Opacity"/>, its usual look.
/// </summary>
internal readonly record struct RimShape(int Glyphs, float Width, float Opacity);
