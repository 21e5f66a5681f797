using System.Globalization;
using Glimmerkiln.Engine;
using Glimmerkiln.Workshop;

namespace Glimmerkiln.Desktop.Rendering;

/// <summary>
/// The characters the HUD's font is made of for one language: every letter and sign of every translation that the
/// text font draws (the pseudo-language's too), the figures each language writes and the languages' own names,
/// and of the Japanese, Korean and Chinese characters only those the language in use reads, each from the face of
/// its own language. The CJK faces hold hundreds of glyphs each, the other languages none of them.
/// </summary>
internal static class GameGlyphs
{
    /// <summary>The languages whose letters come from a CJK face of their own.</summary>
    public static readonly string[] CjkLanguages = ["ja", "ko", "zh-Hans"];

    /// <summary>
    /// What the atlas for <paramref name="language"/> holds: the text font's characters, printable ASCII first (the
    /// rims' glyphs) and the same in every language, then the CJK characters by the face that draws them.
    /// </summary>
    public static GlyphSet For(string language)
    {
        var text = new SortedSet<int>();
        var faces = new Dictionary<int, string>();
        // Every language's texts bring the text font's letters only; the CJK ones come by the languages below.
        foreach (var s in Common()) Add(s, text, null, "");
        // The language in use reads its own letterforms; the others' names on the options page keep theirs.
        string own = CjkLanguages.Contains(language) ? language : "";
        foreach (var s in GameSession.TextsOf(language)) Add(s, text, faces, own);
        foreach (var other in Language.All) Add(other.nativeName, text, faces, other.code);
        var ascii = Enumerable.Range(32, 127 - 32).ToArray();
        var cjk = faces.GroupBy(f => f.Value, f => f.Key)
            .OrderBy(g => g.Key, StringComparer.Ordinal)
            .Select(g => new CjkGlyphs(g.Key, [.. g.Order()]))
            .ToArray();
        return new GlyphSet([.. ascii, .. text.Where(c => c is < 32 or >= 127)], cjk);
    }

    /// <summary>
    /// Which atlas a language needs: the same for every language that reads no CJK text of its own, so choosing
    /// among them makes no new one.
    /// </summary>
    public static string AtlasFor(string language) => CjkLanguages.Contains(language) ? language : "";

    /// <summary>Whether the Japanese, Korean and Chinese font draws the character rather than the text font.</summary>
    public static bool FromCjkFont(int c) =>
        c is >= 0x1100 and <= 0x11FF or >= 0x2E80 and <= 0x9FFF or >= 0xA960 and <= 0xD7FF or >= 0xF900 and <= 0xFAFF
            or >= 0xFE30 and <= 0xFE4F or >= 0xFF00 and <= 0xFFEF;

    /// <summary>
    /// The texts of every language the text font draws, and the signs around them: what every atlas holds, whichever
    /// language is in use.
    /// </summary>
    public static IEnumerable<string> Common()
    {
        foreach (var s in GameSession.AllTexts()) yield return s;
        foreach (var language in Language.All)
        {
            yield return language.nativeName;
            // Figures as each language writes them: its group and decimal separators, its per cent sign.
            var numbers = CultureInfo.GetCultureInfo(language.code).NumberFormat;
            yield return numbers.NumberGroupSeparator + numbers.NumberDecimalSeparator + numbers.PercentSymbol + numbers.NegativeSign;
        }
        yield return Language.Pseudo("abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ");
        var pseudoNumbers = CultureInfo.GetCultureInfo("fr-FR").NumberFormat;
        yield return pseudoNumbers.NumberGroupSeparator + pseudoNumbers.NumberDecimalSeparator;
        // Arrows and marks the game draws in its own keys and glyphs, and a few signs a player's path may hold.
        yield return "\u2013\u2014\u2018\u2019\u201C\u201D\u201E\u00AB\u00BB\u2022\u2026\u20AC\u2122\u2190\u2191\u2192\u2193\u2630\u2605\u2713\u00A0\u202F";
        // Latin letters with accents, for names in paths and saves.
        for (int c = 0xA0; c < 0x250; c++) yield return ((char)c).ToString();
    }

    // A CJK character goes to the first face that asks for it; one no CJK language owns (a sign in every language's
    // texts) to the Chinese face, as before there were faces by language.
    private static void Add(string s, SortedSet<int> text, Dictionary<int, string>? faces, string face)
    {
        foreach (var rune in s.EnumerateRunes())
        {
            if (rune.Value < 32) continue;
            if (!FromCjkFont(rune.Value)) text.Add(rune.Value);
            else if (faces != null && !faces.ContainsKey(rune.Value)) faces[rune.Value] = face.Length > 0 ? face : "zh-Hans";
        }
    }
}

/// <summary>The characters of one atlas: the text font's, and the CJK ones by the language whose face draws them.</summary>
internal sealed record GlyphSet(int[] Text, CjkGlyphs[] Cjk)
{
    /// <summary>Every character of the atlas.</summary>
    public IEnumerable<int> All => Text.Concat(Cjk.SelectMany(c => c.Codepoints));
}

/// <summary>CJK characters drawn from the face of <paramref name="Language"/>.</summary>
internal sealed record CjkGlyphs(string Language, int[] Codepoints);
