using System.Buffers.Binary;
using Glimmerkiln.Engine;

namespace Glimmerkiln.Tests.Hud;

/// <summary>
/// The font the window draws the HUD with, read from its file: the height of its letters, and a measurer that
/// gives a text's width as the window's font library does, so a layout test wraps lines where the window does.
/// </summary>
internal sealed class BundledFont : ITextMeasurer
{
    // The window rasterises the font at this size and draws scaled copies of it; a glyph's advance is cut to
    // whole pixels at that size, and the font size is the height from the lowest descender to the highest ascender.
    private const int AtlasSize = 96;
    private const float LineSpacing = 1.2f;

    private readonly byte[] bytes;
    private readonly int unitsHigh;
    private readonly int hmtx, metrics, map;
    private readonly Dictionary<char, int> advances = new();

    // Japanese, Korean and Chinese come from the CJK font the window puts in the same atlas, rasterised at the
    // size that gives its em the window's share of the text font's (FontAtlas.CjkSizeFor).
    private const float CjkEmShare = 0.95f;
    private readonly BundledFont? cjk;
    private int pixels;

    private BundledFont(byte[] bytes, BundledFont? cjk = null)
    {
        this.bytes = bytes;
        int hhea = Table("hhea");
        unitsHigh = S16(hhea + 4) - S16(hhea + 6);
        pixels = AtlasSize;
        if (cjk != null)
        {
            float em = AtlasSize * (float)UnitsPerEm / unitsHigh;
            cjk.pixels = (int)MathF.Round(CjkEmShare * em * cjk.unitsHigh / cjk.UnitsPerEm);
            this.cjk = cjk;
        }
        metrics = U16(hhea + 34);
        hmtx = Table("hmtx");
        int cmap = Table("cmap");
        map = -1;
        for (int i = 0; i < U16(cmap + 2); i++)
        {
            int at = cmap + 4 + 8 * i;
            int sub = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(at + 4));
            if (U16(at) == 3 && U16(at + 2) == 1 && U16(sub) == 4) map = sub;
        }
        if (map < 0) throw new InvalidDataException("the font has no Unicode map");
        CapShare = LetterHeight('H') / unitsHigh;
        SmallShare = LetterHeight('x') / unitsHigh;
    }

    /// <summary>A capital's height over the font size.</summary>
    public float CapShare { get; }

    /// <summary>A small letter's (x) height over the font size.</summary>
    public float SmallShare { get; }

    public static BundledFont Load()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Glimmerkiln.slnx")))
            {
                string fonts = Path.Combine(dir.FullName, "src", "Glimmerkiln.Desktop", "assets", "fonts");
                return new BundledFont(File.ReadAllBytes(Path.Combine(fonts, "DejaVuSans.ttf")), new BundledFont(File.ReadAllBytes(Path.Combine(fonts, "NotoSansCJKsc-Subset.ttf"))));
            }
        throw new DirectoryNotFoundException("No Glimmerkiln.slnx above the tests.");
    }

    public float Width(string text, float fontSize)
    {
        if (text.Length == 0) return 0;
        int pixels = 0;
        foreach (char c in text) pixels += Advance(c);
        return pixels * fontSize / AtlasSize + (text.Length - 1) * fontSize * 0.01f;
    }

    public float LineHeight(float fontSize) => LineSpacing * fontSize;

    private int Advance(char c)
    {
        if (advances.TryGetValue(c, out int a)) return a;
        int glyph = Glyph(c);
        if (glyph == 0 && cjk != null && cjk.Glyph(c) != 0) return advances[c] = cjk.Advance(c);
        int units = U16(hmtx + 4 * Math.Min(glyph, metrics - 1));
        a = (int)(units * (float)pixels / unitsHigh);
        advances[c] = a;
        return a;
    }

    private int UnitsPerEm => U16(Table("head") + 18);

    private float LetterHeight(char c)
    {
        int head = Table("head"), loca = Table("loca"), glyf = Table("glyf");
        int glyph = Glyph(c);
        int offset = S16(head + 50) == 0 ? 2 * U16(loca + 2 * glyph) : (int)BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(loca + 4 * glyph));
        return S16(glyf + offset + 8) - S16(glyf + offset + 4);
    }

    // The Unicode map of segments (format 4): the glyph of a character, 0 (the missing glyph) for none.
    private int Glyph(char c)
    {
        int segments = U16(map + 6) / 2;
        int ends = map + 14, starts = ends + 2 * segments + 2, deltas = starts + 2 * segments, offsets = deltas + 2 * segments;
        for (int i = 0; i < segments; i++)
        {
            if (U16(ends + 2 * i) < c) continue;
            if (U16(starts + 2 * i) > c) return 0;
            int offset = U16(offsets + 2 * i);
            int glyph = offset == 0 ? c : U16(offsets + 2 * i + offset + 2 * (c - U16(starts + 2 * i)));
            return (glyph + S16(deltas + 2 * i)) & 0xFFFF;
        }
        return 0;
    }

    private int Table(string tag)
    {
        for (int i = 0; i < U16(4); i++)
        {
            int at = 12 + 16 * i;
            if (System.Text.Encoding.ASCII.GetString(bytes, at, 4) == tag) return (int)BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(at + 8));
        }
        throw new InvalidDataException($"the font has no {tag} table");
    }

    private ushort U16(int at) => BinaryPrimitives.ReadUInt16BigEndian(bytes.AsSpan(at));

    private short S16(int at) => BinaryPrimitives.ReadInt16BigEndian(bytes.AsSpan(at));
}
