using System.Buffers.Binary;
using Glimmerkiln.Desktop.Rendering;

namespace Glimmerkiln.Desktop.Tests;

/// <summary>
/// Every letter of every translation is drawn from a font the game ships, never as the missing glyph's box:
/// the HUD's atlas asks for it, and the font it asks holds it.
/// </summary>
public sealed class GlyphCoverageTests
{
    private static string Fonts => Path.Combine(Path.GetDirectoryName(GameProcess.GameDll)!, "assets", "fonts");

    public static TheoryData<string> CjkLanguages => ["ja", "ko", "zh-Hans", "en"];

    [Theory]
    [MemberData(nameof(CjkLanguages))]
    public void Every_character_of_every_text_is_in_the_atlas_and_in_the_font_that_draws_it(string language)
    {
        var text = Cmap(File.ReadAllBytes(Path.Combine(Fonts, UiRenderer.TextFont)));
        var cjk = Cmap(File.ReadAllBytes(Path.Combine(Fonts, UiRenderer.CjkFont(language))));
        var (textAtlas, cjkAtlas) = GameGlyphs.Codepoints();
        var asked = textAtlas.Concat(cjkAtlas).ToHashSet();
        var missing = new SortedSet<string>();
        int cjkCharacters = 0;
        foreach (var s in GameGlyphs.Texts())
        {
            foreach (var rune in s.EnumerateRunes())
            {
                int c = rune.Value;
                if (c < 32) continue;
                bool fromCjk = GameGlyphs.FromCjkFont(c);
                if (fromCjk) cjkCharacters++;
                if (!asked.Contains(c)) missing.Add($"U+{c:X4} '{rune}' is not in the atlas");
                if (!(fromCjk ? cjk : text).Contains(c)) missing.Add($"U+{c:X4} '{rune}' is not in {(fromCjk ? UiRenderer.CjkFont(language) : UiRenderer.TextFont)}");
            }
        }
        // The translations were read: Japanese, Korean and Chinese alone bring hundreds of characters.
        Assert.True(cjkCharacters > 500, $"only {cjkCharacters} CJK characters in the texts");
        Assert.True(missing.Count == 0, string.Join("\n", missing));
    }

    // The characters a TrueType font maps to a glyph of its own (its Unicode map of segments, format 4).
    private static HashSet<int> Cmap(byte[] font)
    {
        int U16(int at) => BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(at));
        int cmap = -1;
        for (int i = 0; i < U16(4); i++)
            if (font.AsSpan(12 + 16 * i, 4).SequenceEqual("cmap"u8)) cmap = (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(12 + 16 * i + 8));
        Assert.True(cmap >= 0, "the font has no cmap");
        int map = -1;
        for (int i = 0; i < U16(cmap + 2); i++)
        {
            int at = cmap + 4 + 8 * i;
            int sub = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(at + 4));
            if (U16(at) == 3 && U16(at + 2) == 1 && U16(sub) == 4) map = sub;
        }
        Assert.True(map >= 0, "the font has no Unicode map");
        var mapped = new HashSet<int>();
        int segments = U16(map + 6) / 2;
        int ends = map + 14, starts = ends + 2 * segments + 2, deltas = starts + 2 * segments, offsets = deltas + 2 * segments;
        for (int i = 0; i < segments; i++)
        {
            int start = U16(starts + 2 * i), end = U16(ends + 2 * i), offset = U16(offsets + 2 * i);
            short delta = BinaryPrimitives.ReadInt16BigEndian(font.AsSpan(deltas + 2 * i));
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph = offset == 0 ? c : U16(offsets + 2 * i + offset + 2 * (c - start));
                if (offset != 0 && glyph == 0) continue;
                if (((glyph + delta) & 0xFFFF) != 0) mapped.Add(c);
            }
        }
        return mapped;
    }
}
