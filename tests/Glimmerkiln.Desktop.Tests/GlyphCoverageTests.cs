using System.Buffers.Binary;
using Glimmerkiln.Desktop.Rendering;
using Glimmerkiln.Engine;
using Glimmerkiln.Workshop;

namespace Glimmerkiln.Desktop.Tests;

/// <summary>
/// Every letter of every translation is drawn from a font the game ships, never as the missing glyph's box:
/// the HUD's atlas for the language asks for it, and the font it asks holds it.
/// </summary>
public sealed class GlyphCoverageTests
{
    private static string Fonts => Path.Combine(Path.GetDirectoryName(GameProcess.GameDll)!, "assets", "fonts");

    public static TheoryData<string> Languages => [.. Language.All.Select(l => l.code), Language.PseudoCode];

    [Theory]
    [MemberData(nameof(Languages))]
    public void Every_character_a_language_shows_is_in_its_atlas_and_in_the_font_that_draws_it(string language)
    {
        var set = GameGlyphs.For(language);
        var text = Cmap(File.ReadAllBytes(Path.Combine(Fonts, FontAtlas.TextFont)));
        var faces = set.Cjk.ToDictionary(c => c.Language, c => Cmap(File.ReadAllBytes(Path.Combine(Fonts, FontAtlas.CjkFont(c.Language)))));
        var faceOf = set.Cjk.SelectMany(c => c.Codepoints.Select(p => (p, c.Language))).ToDictionary(x => x.p, x => x.Language);
        var inAtlas = set.All.ToHashSet();
        var missing = new SortedSet<string>();
        int ownCjk = 0;
        void Check(string s, bool own, bool cjkToo = true)
        {
            foreach (var rune in s.EnumerateRunes())
            {
                int c = rune.Value;
                if (c < 32 || (!cjkToo && GameGlyphs.FromCjkFont(c))) continue;
                if (!inAtlas.Contains(c)) missing.Add($"U+{c:X4} '{rune}' is not in the atlas");
                else if (!GameGlyphs.FromCjkFont(c))
                {
                    if (!text.Contains(c)) missing.Add($"U+{c:X4} '{rune}' is not in {FontAtlas.TextFont}");
                }
                else
                {
                    string face = faceOf[c];
                    if (!faces[face].Contains(c)) missing.Add($"U+{c:X4} '{rune}' is not in {FontAtlas.CjkFont(face)}");
                    // The language's own characters in its own letterforms, whichever language the game started in.
                    if (own && face != language) missing.Add($"U+{c:X4} '{rune}' is drawn from the face of {face}");
                    if (own) ownCjk++;
                }
            }
        }
        foreach (var s in GameSession.TextsOf(language)) Check(s, own: GameGlyphs.CjkLanguages.Contains(language));
        // Every language's letters and signs, the other CJK languages' characters aside.
        foreach (var s in GameGlyphs.Common()) Check(s, own: false, cjkToo: false);
        foreach (var other in Language.All) Check(other.nativeName, own: false);
        // The translations were read: Japanese, Korean and Chinese each bring a couple of hundred characters.
        if (GameGlyphs.CjkLanguages.Contains(language)) Assert.True(ownCjk > 200, $"only {ownCjk} CJK characters in the texts");
        Assert.True(missing.Count == 0, string.Join("\n", missing));
    }

    [Fact]
    public void An_atlas_holds_the_CJK_characters_of_its_own_language_only()
    {
        int Cjk(string language) => GameGlyphs.For(language).Cjk.Sum(c => c.Codepoints.Length);
        int names = Cjk("en");
        // The other languages' names on the options page, a dozen characters.
        Assert.InRange(names, 1, 20);
        Assert.Equal(names, Cjk("de"));
        Assert.Equal(names, Cjk(Language.PseudoCode));
        var all = GameGlyphs.CjkLanguages.SelectMany(l => GameGlyphs.For(l).Cjk.SelectMany(c => c.Codepoints)).Distinct().Count();
        foreach (var language in GameGlyphs.CjkLanguages)
            Assert.InRange(Cjk(language), 200, all * 2 / 3);
        Assert.Equal(GameGlyphs.For("en").Text, GameGlyphs.For("ja").Text);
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
