using System.Runtime.InteropServices;
using Glimmerkiln.Engine;
using static Raylib_cs.Raylib;
using Rl = Raylib_cs;

namespace Glimmerkiln.Desktop.Rendering;

/// <summary>
/// The HUD's font: the glyphs of the language in use, rasterised and packed into one atlas sized to what it
/// holds. The text font's letters are always there; Japanese, Korean or Chinese characters only while that
/// language is chosen, drawn from its own face at the text font's size. The first atlas is made on a worker while
/// the window opens, and only its upload waits for the window; a change of language makes the new one at once,
/// before the next text is measured, and the next frame draws with it. Once uploaded, nothing of an atlas stays
/// on the processor's side but the glyphs' places and metrics.
/// </summary>
internal sealed unsafe class FontAtlas : IDisposable
{
    /// <summary>The spacing around each glyph in the atlas, as the font library leaves it.</summary>
    public const int GlyphPadding = 4;

    /// <summary>
    /// The spacing of the rim atlas: the widest rim's look-ups (<see cref="TextRim.WidestRim"/>) from a glyph's
    /// grown rectangle, with the footprint of a small size's smaller images, stay clear of the next glyph.
    /// </summary>
    public const int RimPadding = 26;

    private readonly string directory;
    private readonly RimShape rimShape;

    // The glyphs measured with: the language's atlas, the first on a worker. Read by the workshop's worker while
    // the window opens, then by the window's thread only.
    private readonly Task<Prepared> first;
    private Prepared? latest;
    private int languageSeen = -1;
    private bool disposed;
    private readonly object gate = new();

    // The rim atlases are made from the first atlas's glyphs, on a few threads while the window opens and the
    // renderer loads; the first frame waits for what is left of that.
    private readonly Task<PreparedRims> preparingRims;
    private bool rimsTaken;

    // What the window draws with: the atlas uploaded last.
    private Prepared? drawn;
    private Rl.Font drawnFont;

    // One atlas: made for a language (empty for those without CJK texts of their own), its glyphs' metrics and
    // places, and its pixels until they are uploaded.
    private sealed class Prepared(string atlasFor, nint glyphs, nint recs, Rl.Image atlas, int glyphCount, Rl.Rectangle? white)
    {
        public string AtlasFor { get; } = atlasFor;
        public nint Glyphs { get; set; } = glyphs;
        public nint Recs { get; set; } = recs;
        public Rl.Image Atlas { get; set; } = atlas;
        public int GlyphCount { get; } = glyphCount;
        public Rl.Rectangle? White { get; } = white;
    }

    private readonly record struct PreparedRims(nint Glyphs, nint Recs, Rl.Image Atlas, Rl.Image Baked, int GlyphCount);

    private FontAtlas(string directory, int size, RimShape rim)
    {
        this.directory = directory;
        rimShape = rim;
        Size = size;
        string language = Language.code;
        first = Task.Run(() => Prepare(GameGlyphs.AtlasFor(language), language, rim.Glyphs));
        preparingRims = first.ContinueWith(done => PrepareRims(done.Result, size, rim), CancellationToken.None,
            TaskContinuationOptions.OnlyOnRanToCompletion, TaskScheduler.Default);
    }

    public int Size { get; }

    /// <summary>
    /// Starts rasterising the fonts in <paramref name="directory"/> at <paramref name="size"/> pixels for the
    /// language in use, the first <see cref="RimShape.Glyphs"/> characters (printable ASCII) also into the widely
    /// spaced atlases shadowed labels' rims are drawn from.
    /// </summary>
    public static FontAtlas Start(string directory, int size, RimShape rim)
    {
        foreach (var file in new[] { TextFont }.Concat(GameGlyphs.CjkLanguages.Select(CjkFont)))
            if (!File.Exists(Path.Combine(directory, file))) throw new FileNotFoundException($"The font {Path.Combine(directory, file)} is missing.");
        return new FontAtlas(directory, size, rim with { Glyphs = Math.Clamp(rim.Glyphs, 0, 127 - 32) });
    }

    public const string TextFont = "DejaVuSans.ttf";

    /// <summary>The Noto Sans CJK face whose letterforms a language reads: its own, else the Chinese one.</summary>
    public static string CjkFont(string language) => language switch
    {
        "ja" => "NotoSansCJKjp-Subset.ttf",
        "ko" => "NotoSansCJKkr-Subset.ttf",
        _ => "NotoSansCJKsc-Subset.ttf",
    };

    /// <summary>
    /// A measurer of text with the glyphs of the language in use; any thread, window open or not, so the workshop
    /// can be laid out while the window opens.
    /// </summary>
    public FontTextMeasurer Measurer() => new(Measuring);

    // Once the window is open raylib measures no font without a texture, though measuring only reads the glyphs:
    // this copy carries a stand-in id and is never drawn.
    private Rl.Font Measuring()
    {
        var p = Current();
        return FontOf(p.GlyphCount, p.Glyphs, p.Recs, GlyphPadding, new Rl.Texture2D { Id = uint.MaxValue });
    }

    // A font over glyph metrics and places made here, drawn from the given texture.
    private Rl.Font FontOf(int glyphCount, nint glyphs, nint recs, int padding, Rl.Texture2D texture) => new()
    {
        BaseSize = Size,
        GlyphCount = glyphCount,
        GlyphPadding = padding,
        Glyphs = (Rl.GlyphInfo*)glyphs,
        Recs = (Rl.Rectangle*)recs,
        Texture = texture,
    };

    /// <summary>
    /// The font to draw with, the atlas of the language in use uploaded (the first time, and after a change of
    /// language): call with the window open, on its thread. A patch of solid white in it, when it has one, is
    /// <see cref="White"/>.
    /// </summary>
    public Rl.Font Font
    {
        get
        {
            var p = Current();
            if (ReferenceEquals(p, drawn)) return drawnFont;
            var font = FontOf(p.GlyphCount, p.Glyphs, p.Recs, GlyphPadding, LoadTextureFromImage(p.Atlas));
            SetTextureFilter(font.Texture, Rl.TextureFilter.Trilinear);
            UnloadImage(p.Atlas);
            p.Atlas = default;
            if (drawn != null)
            {
                UnloadTexture(drawnFont.Texture);
                Free(drawn);
            }
            (drawn, drawnFont) = (p, font);
            return font;
        }
    }

    /// <summary>The white patch of the atlas <see cref="Font"/> gave last, for shapes drawn with the text's texture.</summary>
    public Rl.Rectangle? White => drawn?.White;

    /// <summary>
    /// The atlas measured with now, for the language in use (made for it if need be): the language whose CJK face
    /// it holds (empty for none of its own), how many glyphs and how large its image is, in texels.
    /// </summary>
    internal (string language, int glyphs, int width, int height) Holding
    {
        get
        {
            var p = Current();
            var (width, height) = ReferenceEquals(p, drawn) ? (drawnFont.Texture.Width, drawnFont.Texture.Height) : (p.Atlas.Width, p.Atlas.Height);
            return (p.AtlasFor, p.GlyphCount, width, height);
        }
    }

    /// <summary>
    /// The character's glyph in the atlas measured with now: how far below the line's top its picture starts, and
    /// where that picture stands in the atlas; null where the atlas has none.
    /// </summary>
    internal (int offsetY, Rl.Rectangle place)? GlyphOf(int codepoint)
    {
        var p = Current();
        for (int i = 0; i < p.GlyphCount; i++)
            if (((Rl.GlyphInfo*)p.Glyphs)[i].Value == codepoint) return (((Rl.GlyphInfo*)p.Glyphs)[i].OffsetY, ((Rl.Rectangle*)p.Recs)[i]);
        return null;
    }

    // The atlas of the language in use: the first one, or one made now for a language chosen since. One made for
    // a language left before it was ever drawn goes at once.
    private Prepared Current()
    {
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            latest ??= first.GetAwaiter().GetResult();
            if (languageSeen == Language.version) return latest;
            languageSeen = Language.version;
            string language = Language.code;
            string wanted = GameGlyphs.AtlasFor(language);
            if (wanted == latest.AtlasFor) return latest;
            var made = Prepare(wanted, language, 0);
            if (!ReferenceEquals(latest, drawn)) Free(latest);
            latest = made;
            return latest;
        }
    }

    /// <summary>
    /// Waits for the rim atlases and uploads them (false where they could not be made, and after they were taken
    /// once): call with the window open, on its thread. <paramref name="rim"/> holds the first glyphs of every
    /// atlas again, spaced far apart; <paramref name="baked"/> the same places, each glyph turned into its rim of
    /// <see cref="RimShape.Width"/> texels at <see cref="RimShape.Opacity"/>. Both share one copy of those glyphs'
    /// metrics and one array of places: unload their textures and free <see cref="Rl.Font.Glyphs"/> and
    /// <see cref="Rl.Font.Recs"/> once.
    /// </summary>
    public bool TryFinishRims(out Rl.Font rim, out Rl.Font baked)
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
        rim = FontOf(p.GlyphCount, p.Glyphs, p.Recs, RimPadding, LoadTextureFromImage(p.Atlas));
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
    /// Frees every atlas (the one drawn with its texture: on the window's thread), after waiting for the rim
    /// atlases to be made, which read the first one's glyphs; rims never taken are dropped with them.
    /// </summary>
    public void Dispose()
    {
        if (disposed) return;
        WaitForRims();
        if (!rimsTaken && preparingRims.IsCompletedSuccessfully)
        {
            var p = preparingRims.Result;
            UnloadImage(p.Atlas);
            UnloadImage(p.Baked);
            MemFree((void*)p.Recs);
            MemFree((void*)p.Glyphs);
        }
        rimsTaken = true;
        lock (gate)
        {
            if (drawn != null)
            {
                UnloadTexture(drawnFont.Texture);
                Free(drawn);
            }
            if (latest != null && !ReferenceEquals(latest, drawn)) Free(latest);
            else if (latest == null && first.IsCompletedSuccessfully) Free(first.Result);
            drawn = latest = null;
            drawnFont = default;
            disposed = true;
        }
    }

    private void WaitForRims()
    {
        try
        {
            preparingRims.Wait();
        }
        catch (AggregateException)
        {
            // No rims were made, or the glyphs they are made from were not: nothing to wait for.
        }
    }

    // An atlas's glyphs, places and pixels, whichever of them are still held. The first atlas's glyphs are read by
    // the rims' worker, so they are freed only once it is done.
    private void Free(Prepared p)
    {
        if (first.IsCompletedSuccessfully && ReferenceEquals(p, first.Result)) WaitForRims();
        if (p.Atlas.Data != null) UnloadImage(p.Atlas);
        if (p.Glyphs != 0) UnloadFontData((Rl.GlyphInfo*)p.Glyphs, p.GlyphCount);
        if (p.Recs != 0) MemFree((void*)p.Recs);
        p.Atlas = default;
        p.Glyphs = p.Recs = 0;
    }

    /// <summary>
    /// The CJK faces' em against the text font's. Their own Latin letters' capitals are the text font's share of
    /// the em, so at one em the two faces' letters match; their characters fill nearly the whole em, though, and
    /// a shade under it they read as the same size as the capitals beside them, in the lines' room.
    /// </summary>
    public const float CjkEmShare = 0.95f;

    /// <summary>
    /// The pixel size a CJK face is rasterised at for its em to be <see cref="CjkEmShare"/> of the text font's at
    /// <paramref name="size"/>, and how far its glyphs move to stand on the text font's baseline: the font library
    /// sizes each face by its height from descender to ascender, which is a larger share of the em in the CJK faces
    /// than in the text font, so at one size their characters came out a fifth smaller than the letters beside them.
    /// </summary>
    public static (int size, int baselineShift) CjkSizeFor(int size, FontFile.VerticalMetrics text, FontFile.VerticalMetrics cjk)
    {
        float em = CjkEmShare * size * text.UnitsPerEm / text.Height;
        int cjkSize = (int)MathF.Round(em * cjk.Height / cjk.UnitsPerEm);
        // The font library stands each glyph on the baseline it finds at its face's ascent, cut to whole pixels.
        int textBaseline = (int)(text.Ascent * (float)size / text.Height);
        int cjkBaseline = (int)(cjk.Ascent * (float)cjkSize / cjk.Height);
        return (cjkSize, textBaseline - cjkBaseline);
    }

    private Prepared Prepare(string atlasFor, string language, int keepPictures)
    {
        var set = GameGlyphs.For(language);
        var textData = Read(TextFont);
        var textMetrics = FontFile.Metrics(textData);
        var parts = new List<(nint glyphs, int count)> { ((nint)Glyphs(textData, TextFont, Size, set.Text), set.Text.Length) };
        foreach (var cjk in set.Cjk)
        {
            string file = CjkFont(cjk.Language);
            var data = Read(file);
            var (size, shift) = CjkSizeFor(Size, textMetrics, FontFile.Metrics(data));
            var glyphs = Glyphs(data, file, size, cjk.Codepoints);
            for (int i = 0; i < cjk.Codepoints.Length; i++) glyphs[i].OffsetY += shift;
            parts.Add(((nint)glyphs, cjk.Codepoints.Length));
        }
        // One array of every face's glyphs, as the font library would have made it, the text font's first.
        int total = parts.Sum(p => p.count);
        var all = (Rl.GlyphInfo*)MemAlloc((uint)(total * sizeof(Rl.GlyphInfo)));
        int at = 0;
        foreach (var (glyphs, count) in parts)
        {
            Buffer.MemoryCopy((void*)glyphs, all + at, (long)(total - at) * sizeof(Rl.GlyphInfo), (long)count * sizeof(Rl.GlyphInfo));
            MemFree((void*)glyphs);
            at += count;
        }
        var atlas = Pack(all, total, GlyphPadding, out var recs, whitePatch: true);
        var white = WhitePatch(atlas);
        // Packed, the glyphs' own pictures are no longer needed; the rims are made from the first ones.
        for (int i = keepPictures; i < total; i++)
        {
            UnloadImage(all[i].Image);
            all[i].Image.Data = null;
        }
        // The smaller sizes for trilinear filtering, made here: the software renderer makes them slowly.
        ImageMipmaps(&atlas);
        return new Prepared(atlasFor, (nint)all, (nint)recs, atlas, total, white);
    }

    private byte[] Read(string file)
    {
        string path = Path.Combine(directory, file);
        var data = File.ReadAllBytes(path);
        if (FontFile.Problem(data) is string problem)
            throw new InvalidDataException($"The game's font {path} is damaged ({problem}); installing the game again should mend it.");
        return data;
    }

    private static Rl.GlyphInfo* Glyphs(byte[] data, string file, int size, int[] codepoints)
    {
        fixed (byte* bytes = data)
        fixed (int* chars = codepoints)
        {
            var glyphs = LoadFontData(bytes, data.Length, size, chars, codepoints.Length, Rl.FontType.Default);
            if (glyphs == null) throw new InvalidDataException($"The font {file} could not be read.");
            return glyphs;
        }
    }

    /// <summary>
    /// Packs the glyphs' pictures into an atlas (grey and alpha, a byte each, the grey white, as the font library
    /// lays out its own) no larger than they need: in rows, tallest first, each glyph <paramref name="padding"/>
    /// texels clear of its neighbours and the edges; with <paramref name="whitePatch"/>, a 3 x 3 block of white in
    /// the bottom right corner, clear of every glyph. <paramref name="recs"/> gets each glyph's place, in the
    /// glyphs' order, allocated as the font library frees it.
    /// </summary>
    internal static Rl.Image Pack(Rl.GlyphInfo* glyphs, int count, int padding, out Rl.Rectangle* recs, bool whitePatch)
    {
        var order = new int[count];
        long area = 0;
        for (int i = 0; i < count; i++)
        {
            order[i] = i;
            area += (long)(glyphs[i].Image.Width + 2 * padding) * (glyphs[i].Image.Height + 2 * padding);
        }
        var heights = new int[count];
        for (int i = 0; i < count; i++) heights[i] = glyphs[i].Image.Height;
        // Tallest first, so each row wastes little above its shorter glyphs.
        Array.Sort(order, (a, b) => heights[b] != heights[a] ? heights[b].CompareTo(heights[a]) : a.CompareTo(b));
        int widest = 0;
        for (int i = 0; i < count; i++) widest = Math.Max(widest, glyphs[i].Image.Width + 2 * padding);
        // Near square: the rows' ends and the last row's room make up the few per cent over the glyphs' area.
        int width = RoundUp(Math.Max(widest, (int)Math.Ceiling(Math.Sqrt(area * 1.08))), 16);
        recs = (Rl.Rectangle*)MemAlloc((uint)(Math.Max(1, count) * sizeof(Rl.Rectangle)));
        int x = 0, y = 0, row = 0;
        foreach (int i in order)
        {
            int w = glyphs[i].Image.Width + 2 * padding, h = glyphs[i].Image.Height + 2 * padding;
            if (x + w > width)
            {
                (x, y, row) = (0, y + row, 0);
            }
            recs[i] = new Rl.Rectangle(x + padding, y + padding, glyphs[i].Image.Width, glyphs[i].Image.Height);
            x += w;
            row = Math.Max(row, h);
        }
        int height = RoundUp(Math.Max(1, y + row + (whitePatch ? 3 : 0)), 16);
        var data = (byte*)MemAlloc((uint)(width * height * 2));
        for (int t = 0; t < width * height; t++) data[2 * t] = 255;
        for (int i = 0; i < count; i++)
        {
            var image = glyphs[i].Image;
            if (image.Data == null) continue;
            if (image.Format != Rl.PixelFormat.UncompressedGrayscale)
                throw new InvalidDataException("A glyph came out of the font library in a layout the atlas cannot take.");
            var source = (byte*)image.Data;
            int left = (int)recs[i].X, top = (int)recs[i].Y;
            for (int row2 = 0; row2 < image.Height; row2++)
                for (int col = 0; col < image.Width; col++)
                    data[((top + row2) * width + left + col) * 2 + 1] = source[row2 * image.Width + col];
        }
        if (whitePatch)
        {
            for (int py = height - 3; py < height; py++)
                for (int px = width - 3; px < width; px++)
                    data[(py * width + px) * 2 + 1] = 255;
        }
        return new Rl.Image { Data = data, Width = width, Height = height, Mipmaps = 1, Format = Rl.PixelFormat.UncompressedGrayAlpha };
    }

    private static int RoundUp(int value, int step) => (value + step - 1) / step * step;

    private static PreparedRims PrepareRims(Prepared font, int size, RimShape rim)
    {
        var atlas = Pack((Rl.GlyphInfo*)font.Glyphs, rim.Glyphs, RimPadding, out var recs, whitePatch: false);
        var baked = BakedRim(atlas, rim);
        ImageMipmaps(&atlas);
        ImageMipmaps(&baked);
        // The rims' own copy of the glyphs' metrics, without their pictures: an atlas made for another language
        // frees its glyphs, and the rims' first glyphs are the same in every one.
        var glyphs = (Rl.GlyphInfo*)MemAlloc((uint)(Math.Max(1, rim.Glyphs) * sizeof(Rl.GlyphInfo)));
        for (int i = 0; i < rim.Glyphs; i++) glyphs[i] = ((Rl.GlyphInfo*)font.Glyphs)[i] with { Image = default };
        return new PreparedRims((nint)glyphs, (nint)recs, atlas, baked, rim.Glyphs);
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

    // The 3 x 3 block of white left in the atlas' bottom right corner for shapes; its middle texel is white under
    // any filter. Checked, so an atlas that has none costs only the shared draws.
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
