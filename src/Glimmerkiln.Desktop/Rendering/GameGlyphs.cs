using System.Globalization;
using Glimmerkiln.Engine;
using Glimmerkiln.Workshop;

namespace Glimmerkiln.Desktop.Rendering;

/// <summary>
/// The characters the HUD's font is made of: every letter and sign of every translation (the pseudo-language's
/// too), of the languages' own names and of the figures each language writes, split between the text font and
/// the Japanese, Korean and Chinese one. Only those: the CJK fonts hold thousands of glyphs, the texts a few hundred.
/// </summary>
internal static class GameGlyphs
{
    /// <summary>What the text font draws first, in this order: printable ASCII (the rims' glyphs), then the rest.</summary>
    public static (int[] text, int[] cjk) Codepoints()
    {
        var text = new SortedSet<int>();
        var cjk = new SortedSet<int>();
        foreach (var s in Texts()) Add(s, text, cjk);
        var ascii = Enumerable.Range(32, 127 - 32).ToArray();
        return ([.. ascii, .. text.Where(c => c is < 32 or >= 127)], [.. cjk]);
    }

    /// <summary>Whether the Japanese, Korean and Chinese font draws the character rather than the text font.</summary>
    public static bool FromCjkFont(int c) =>
        c is >= 0x1100 and <= 0x11FF or >= 0x2E80 and <= 0x9FFF or >= 0xA960 and <= 0xD7FF or >= 0xF900 and <= 0xFAFF
            or >= 0xFE30 and <= 0xFE4F or >= 0xFF00 and <= 0xFFEF;

    /// <summary>Every text the game can show in any of its languages, and the signs around them.</summary>
    public static IEnumerable<string> Texts()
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

    private static void Add(string s, SortedSet<int> text, SortedSet<int> cjk)
    {
        foreach (var rune in s.EnumerateRunes())
        {
            if (rune.Value < 32) continue;
            (FromCjkFont(rune.Value) ? cjk : text).Add(rune.Value);
        }
    }
}
